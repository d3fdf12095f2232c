#pragma warning disable IDE0161 // Form logics and binders are found by their namespaces.
using System.Numerics;
using KXVistrel.Mail;
using SkiaSharp;
using Vistrel;
using Zolvic.Resource;

namespace Tests
{
    public class FormTests
    {
        private const string Folder = "Assets/GameAssets/UI/";
        private const string Inbox = "ui://Mail/Inbox", Letter = "ui://Mail/Letter", View = "ui://Mail/View", Scripted = "ui://Mail/Scripted";

        /// <summary>
        /// Package reference counts as one line, sorted by name so that the text can be compared,
        /// for example "Common=2 Mail=2".
        /// </summary>
        private static string Counts => string.Join(' ', GameEntry.Vistrel.GetComponent<VistrelRefCounter>()!.Counts
            .OrderBy(count => count.Key).Select(count => $"{count.Key}={count.Value}"));

        private static Widget Mask => Root.Instance.GetChild<Shape>("Mask");

        /// <summary>
        /// A sorting order is the group's depth times 100000 plus the form's depth in its group
        /// times 10, and the mask takes one less than its panel. Letter, first in a group of depth
        /// 2, gives 200009; Inbox, second in Main, gives 19, and 9 once View has moved in front of
        /// it.
        /// </summary>
        [Fact]
        public void TheMaskLiesUnderTheTopPanelAndAClickOnItClosesOnlyThatPanel()
        {
            using TestApp app = Launch();
            GameEntry.UI.AddUIGroup("Above", depth: 2);
            UIForm view = app.Open(View);
            UIForm letter = app.Open(Letter, "Above");
            UIForm inbox = app.Open(Inbox);
            Assert.Equal((200009, "Above-Mail_Letter"), (Mask.SortingOrder, letter.Logic!.Name));
            letter.UIGroup!.Depth = 1;
            Assert.Equal(100009, Mask.SortingOrder);

            // The middle of the window lies on the panel, which stays open; the corner at (5, 5)
            // lies on the mask.
            app.Click(375, 667);
            Assert.True(letter.Logic.Available);
            app.Click(5, 5);
            Assert.Equal((false, 19), (letter.Logic.Available, Mask.SortingOrder));
            Assert.Equal([inbox, view], app.OpenForms);
            // ViewLogic throws when refocused. That becomes a complaint, and the new order still
            // takes effect.
            GameEntry.UI.RefocusUIForm(view);
            Assert.Equal(9, Mask.SortingOrder);
            app.ExpectComplaint("OnRefocus with exception");
            GameEntry.UI.RefocusUIForm(inbox);

            app.Click(5, 5);
            Assert.Equal([view], app.OpenForms);
            Assert.False(Mask.Visible);
        }

        /// <summary>
        /// Opening Inbox with pauseCovered hides View's widget but leaves its scene object active.
        /// View gets a new serial id when it is opened again, though the form and its logic come
        /// from the pool, so Init is heard once and Recycle comes before the second Open.
        /// </summary>
        [Fact]
        public void FormsPauseCoverAndAreReusedFromThePoolAndSubComponentsHearItAll()
        {
            using TestApp app = Launch();
            List<string> events = RecordEvents();
            UIForm view = app.Open(View);
            var logic = (ViewLogic)view.Logic!;

            UIForm inbox = app.Open(Inbox, pauseCovered: true);
            Assert.Equal((false, true), (logic.UIRoot.Visible, logic.SceneObject.Active));
            var recorder = (Recorder)logic.ComLogics[0];
            GameClock.TimeScale = 2;
            app.Step(1, seconds: 1);
            // View is paused, so the recorder still has the 1/32 second of an earlier frame. After
            // the refocus it gets 2 scaled and 1 real second, because of the time scale of 2.
            Assert.Equal((1 / 32f, 1 / 32f), recorder.LastUpdate);
            GameEntry.UI.RefocusUIForm(view);
            app.Step(1, seconds: 1);
            Assert.Equal((true, 20, (2, 1)), (logic.UIRoot.Visible, logic.UIRoot.SortingOrder, recorder.LastUpdate));
            logic.CloseSelf();
            // The first call has already closed the form, so its serial id is unknown to the
            // second.
            Assert.StartsWith("Can not find UI form info for serial id '1'", Assert.Throws<ZolvicException>(logic.CloseSelf).Message);
            app.Step();

            Assert.Same(view, app.Open(View));
            app.Step();
            Assert.Equal("Init Open Cover Pause Resume Reveal Refocus Close Recycle Open", string.Join(' ', recorder.Hooks));
            Assert.Equal(["open 1", "open 2", "close 1", "open 3"], events);
            Assert.Equal([view, inbox], app.OpenForms);
            app.ExpectComplaint("UI form '[1]ui://Mail/View' OnRefocus with exception");
        }

        [Fact]
        public void HooksMayOpenAndCloseFormsAndListenersHearOfEachInOrder()
        {
            using TestApp app = Launch();
            UIForm letter = app.Open(Letter);
            app.Step();
            // Recording starts after Letter has opened, so serial id 1 appears below with its
            // closing only.
            List<string> events = RecordEvents();

            // Its package is registered, and still the panel that it opens comes later, and so in front.
            ScriptedLogic.On("Init", _ => GameEntry.UI.OpenUIForm(Inbox, "Main"));
            UIForm scripted = app.Open(Scripted);
            app.Step(2);
            Assert.Equal([Inbox, Scripted, Letter], app.OpenForms.Select(form => form.UIFormAssetName));

            // Revealed in the middle of a refresh, it closes the form behind it and itself.
            ScriptedLogic.On("Reveal", _ => Array.ForEach([letter, scripted], form => GameEntry.UI.CloseUIForm(form)));
            GameEntry.UI.CloseUIForm(app.OpenForms[0]);
            app.Step();

            // The script runs before the base call, so the form closes itself and OnOpen then
            // carries on. It must not become visible again. Since scripted is the pooled instance
            // that is reused here, the old reference shows the outcome.
            ScriptedLogic.On("Open", logic => logic.CloseSelf());
            app.Open(Scripted);
            Assert.False(((ScriptedLogic)scripted.Logic!).UIRoot.Visible);
            app.Open("ui://Missing/X");
            app.Step();

            // Forms 1 and 2 are closed from inside the refresh that the closing of form 3 started,
            // so form 3 is announced last. The self-closing form 4 still reports its opening
            // before its closing.
            Assert.Equal(["open 2", "open 3", "close 1", "close 2", "close 3", "open 4", "close 4", "failure 5"], events);
            Assert.Empty(app.OpenForms);
            app.ExpectComplaint("Load UI form failure, asset name 'ui://Missing/X'");
        }

        [Fact]
        public void AFormOpenedFromInsideARefreshIsNotPausedByTheRestOfThatRefresh()
        {
            using TestApp app = Launch();
            // A closed Letter waits in the pool, so the hook below can open it without a load, in
            // the middle of the refresh.
            GameEntry.UI.CloseUIForm(app.Open(Letter));
            app.Open(Scripted);
            // The argument is evaluated first: Letter opens, then the scripted form is refocused
            // with Letter's serial id as user data. Both end up above Inbox, which pauses only
            // what lies under it, so all three stay visible.
            ScriptedLogic.On("Cover", logic => GameEntry.UI.RefocusUIForm(logic.UIForm, GameEntry.UI.OpenUIForm(Letter, "Main")));

            app.Open(Inbox, pauseCovered: true);

            Assert.Equal(
                [(Scripted, 3, true), (Letter, 2, true), (Inbox, 1, true)],
                app.OpenForms.Select(form => (form.UIFormAssetName, form.DepthInUIGroup, form.Logic!.Visible)));
        }

        /// <summary>
        /// The exception skips the base call, so showing, hiding and the Available flag can't
        /// depend on it alone. The second opening repeats the check with a form that has been used
        /// before.
        /// </summary>
        [Theory]
        [InlineData("Init")]
        [InlineData("Open")]
        [InlineData("Close")]
        public void APanelWhoseHookThrowsBeforeItsBaseCallStillShowsAndCloses(string hook)
        {
            using TestApp app = Launch();
            ScriptedLogic.On(hook, _ => throw new InvalidOperationException());
            for (int opening = 0; opening < 2; opening++)
            {
                var logic = (ScriptedLogic)app.Open(Scripted).Logic!;
                Assert.True(logic.UIRoot.Visible);

                app.Click(5, 5);

                Assert.Equal((0, false, false), (app.OpenForms.Length, logic.UIRoot.Visible, logic.Available));
            }

            // The placeholder for an empty list makes the check fail if nothing was logged, since
            // Assert.All passes on an empty sequence.
            Assert.All(app.TakeComplaints().DefaultIfEmpty(""), complaint => Assert.Contains($"On{hook} with exception", complaint));
        }

        /// <summary>
        /// The design size is 750 by 1334, and the smaller of the two window ratios is the scale.
        /// For 1080 by 2340 the ratios are 1.44 and about 1.75, so the height becomes 2340 / 1.44 =
        /// 1625 while the width stays at 750.
        /// </summary>
        [Theory]
        [InlineData(1080, 2340, 750, 1625)]
        [InlineData(1536, 2048, 1000.5f, 1334)]
        [InlineData(1200, 700, 2287, 1334)]
        public void ViewsFillAndPanelsCentreAtAnyWindowSize(int width, int height, float designWidth, float designHeight)
        {
            using TestApp app = Launch();
            var view = (VistrelFormLogic)app.Open(View).Logic!;
            var panel = (VistrelFormLogic)app.Open(Inbox).Logic!;

            app.Host.Resize(width, height);
            app.Step();

            var design = new Vector2(designWidth, designHeight);
            // A centred panel has equal margins, so twice its position plus its size is the size
            // of the area around it.
            Vector2 aroundPanel = (panel.UIObject.Position * 2) + panel.UIObject.Size;
            Assert.All([view.UIObject.Size, Mask.Size, aroundPanel], size => Assert.InRange((size - design).Length(), 0, 1));
        }

        [Fact]
        public void RequestsInOneFrameShareOneLoadAndEachCountsThePackageAndItsDirectDependencies()
        {
            using TestApp app = Launch();

            // Ten requests are given up while their package is still loading. They must neither
            // start loads of their own nor leave a count behind.
            for (int closed = 0; closed < 10; closed++)
            {
                GameEntry.UI.CloseUIForm(GameEntry.UI.OpenUIForm(Letter, "Main"));
            }

            GameEntry.UI.OpenUIForm(Inbox, "Main");
            app.Open(Letter);
            // Two open forms give two counts for Mail and for Common, its direct dependency. Deep,
            // which only Common names, is not counted. The twelve requests together bind Mail once
            // and take two load tasks from the pool.
            Assert.Equal(("Common=2 Mail=2", 1), (Counts, app.Count("Mail bound.")));
            Assert.Equal(2, ReferencePool.GetAllReferencePoolInfos().Single(info => info.Type == typeof(LoadUIPackageTask)).AcquireReferenceCount);

            app.Open(View);
            // A request after the load is finished adds one to each count and runs the binder
            // again.
            Assert.Equal(("Common=3 Mail=3", 2), (Counts, app.Count("Mail bound.")));
        }

        /// <summary>
        /// Covers a bad address, an unknown item, a package without a file, one that is not JSON,
        /// one whose dependency is broken and one whose binder has no BindAll. The scheme is
        /// case-sensitive.
        /// </summary>
        [Theory]
        [InlineData("", LoadResourceStatus.NotExist, "Asset name is invalid.")]
        [InlineData("UI://Mail/Inbox", LoadResourceStatus.NotExist, "Asset name 'UI://Mail/Inbox' is invalid.")]
        [InlineData("ui://Mail", LoadResourceStatus.NotExist, "Asset name 'ui://Mail' is invalid.")]
        [InlineData("ui://Mail/Nothing", LoadResourceStatus.NotExist, "Can not create item 'Nothing'")]
        [InlineData("ui://Missing/X", LoadResourceStatus.NotExist, "Missing_vtu.bytes")]
        [InlineData("ui://Junk/X", LoadResourceStatus.NotExist, "description is invalid")]
        [InlineData("ui://Needy/X", LoadResourceStatus.DependencyError, "'Junk'")]
        [InlineData("ui://Unbound/X", LoadResourceStatus.AssetError, "BindAll")]
        public void ARequestThatCanNotBeMetFailsOnceForEveryWaiterAndLeavesNothing(string url, LoadResourceStatus status, string message)
        {
            using TestApp app = Launch();
            string before = Inventory(app);
            List<(LoadResourceStatus Status, string Message)> failures = [];
            var callbacks = new LoadAssetCallbacks((_, _, _, _) => Assert.Fail(), (_, why, text, _) => failures.Add((why, text)));

            // Two requests per round share a load, and both must be told. The second round shows
            // that a failure does not block or change a later attempt, which makes four equal
            // failures in all.
            for (int round = 1; round <= 2; round++)
            {
                GameEntry.Vistrel.LoadAsset(url, 0, callbacks, null);
                GameEntry.Vistrel.LoadAsset(url, 0, callbacks, null);
                app.RunUntil(() => failures.Count == 2 * round);
            }

            Assert.Equal(before, Inventory(app));
            Assert.Equal(4, failures.Count(failure => failure.Status == status && failure.Message.Contains(message)));
            app.TakeComplaints();
        }

        [Fact]
        public void AfterFormsCameAndWentInEveryWayNothingIsLeft()
        {
            using TestApp app = Launch();
            // Opens and closes one panel first, so that whatever the first use creates and keeps
            // is already part of the inventory to compare with.
            app.Open(Inbox).Logic!.GetComponent<VistrelFormLogic>()!.CloseSelf();
            string before = Inventory(app);

            // Twenty rounds pair each wait of 0 to 4 frames (round % 5) with each wait of 0 to 3
            // (round / 5). The loader's address changes and the forms close at a different stage
            // of loading each time.
            for (int round = 0; round < 20; round++)
            {
                int closedWhileLoading = GameEntry.UI.OpenUIForm(Letter, "Main");
                GameEntry.UI.CloseUIForm(closedWhileLoading);
                Assert.Null(app.Open("ui://Mail/NoLogic"));
                app.ExpectComplaint("UIForm Logic is not base on VistrelFormLogic。Type name is 'KXVistrel.Mail.NoLogicLogic'. There is no class");
                app.Open(Inbox);
                Loader loader = ((VistrelFormLogic)app.Open(View).Logic!).UIObject.GetChild<Loader>("Loader");
                loader.Url = "ui://Faces/Red";
                app.Step(round % 5);
                loader.Url = "ui://Deep/Empty";
                app.Step(round / 5);
                Array.ForEach(app.OpenForms, form => GameEntry.UI.CloseUIForm(form));
                app.Step();
                GameEntry.ObjectPool.ReleaseAllUnused();

                app.RunUntil(() => Inventory(app) == before);
            }
        }

        [Fact]
        public void ALoaderFetchesItsPackageAndWhenItIsDisposedMeanwhileAWaiterTakesOver()
        {
            using TestApp app = Launch();
            Loader first = Loader.Factory(), second = Loader.Factory();
            second.Size = new Vector2(50);
            Root.Instance.AddChild(second);

            // Both loaders ask for the same item before a frame has passed, and one is disposed at
            // once. The shared load must still reach the other, which fills the square from 0 to
            // 50 with red.
            first.Url = second.Url = "ui://Faces/Red";
            first.Dispose();

            app.RunUntil(() => app.Host.Picture!.GetPixel(25, 25) == SKColors.Red);
            app.Step(2);
            Assert.Equal("Faces=2", Counts);
        }

        /// <summary>
        /// Framed is a picture from Faces, which Frames depends on. One loader starts the load, one
        /// joins when Frames is registered, and one comes when everything is there and shows its
        /// picture at once. Each must hold Faces itself, or disposing the first two would take the
        /// picture from the last.
        /// </summary>
        [Fact]
        public void EveryLoaderHoldsTheDependenciesOfItsItemHoweverFarTheirLoadHadCome()
        {
            using TestApp app = Launch();
            Loader first = Loader.Factory(), early = Loader.Factory(), late = Loader.Factory();
            static bool Shows(Loader loader) => loader.Content is Picture { Texture.Image: not null };

            first.Url = "ui://Frames/Framed";
            app.RunUntil(() => WidgetPackage.Find("Frames") != null);
            early.Url = first.Url;
            app.RunUntil(() => Shows(first) && Shows(early));
            late.Url = first.Url;
            Assert.True(Shows(late));

            first.Dispose();
            early.Dispose();
            Assert.True(Shows(late));
            late.Dispose();
            GameEntry.Vistrel.UnloadUIPackage("");
            Assert.Empty(WidgetPackage.All);
        }

        [Fact]
        public void TheSweepSparesTheWhiteListAndSkipsNamesThatWereNeverLoaded()
        {
            using TestApp app = Launch();
            foreach (string name in new[] { "Kept", "Faces" })
            {
                // The load leaves a count that ReleasePackage brings down to 0, but the package
                // stays registered until a sweep.
                app.Await(GameEntry.Base.StartRoutine(GameEntry.Vistrel.LoadUIPackage(name)));
                GameEntry.Vistrel.ReleasePackage(name);
            }

            GameEntry.Vistrel.RetainPackage("Ghost");
            GameEntry.Vistrel.ReleasePackage("Ghost");
            Assert.Equal("Faces=0 Ghost=0 Kept=0", Counts);

            // The sweep goes over all counts of 0, whatever name is passed. Faces is removed and
            // Kept is spared by the white list. Ghost loses its entry without a removal message,
            // as it has no package.
            GameEntry.Vistrel.UnloadUIPackage("Unknown");

            Assert.Equal(("", "Kept", 1), (Counts, WidgetPackage.All.Single().Name, app.Count("Remove vistrel package -> ")));
        }

        /// <summary>
        /// Unbuildable refers to Deep, which is a dependency of Common and not of Mail, so opening
        /// a Mail form does not load it and the mask can't be built. Two panels ask for the mask,
        /// but the warning comes once.
        /// </summary>
        [Theory]
        [InlineData("ui://Common/Nothing")]
        [InlineData("ui://Common/Unbuildable")]
        public void AMissingMaskIsOneWarningAndARestartLeavesNothingOfTheOldDisplay(string mask)
        {
            using TestApp app = Launch();
            GameEntry.Vistrel.DefaultBgMaskUrl = mask;
            app.Open(Inbox);
            app.Open(Letter);
            Assert.Contains(mask, Assert.Single(app.TakeComplaints()));
            app.Await(GameEntry.Base.StartRoutine(GameEntry.Vistrel.LoadUIPackage("Kept")));
            // This load is still under way when the restart comes, so its handle and package have
            // to be cleaned up as well.
            Loader.Factory().Url = "ui://Faces/Red";

            GameModuleEntry.Shutdown(ShutdownType.Restart);
            app.RunToLaunchScene(times: 2);

            Assert.Equal((0, 0, 0), (Root.Instance.Children.Count, WidgetPackage.All.Count, PackageSystem.All.Sum(package => package.HandleCount)));
        }

        /// <summary>
        /// Uses a scene with four components and no package system. PlainLoader answers inside the
        /// call, so the form can be fetched right after it is opened. Closing deactivates its
        /// object, and two steps of 61 seconds are long enough for the pool to destroy it.
        /// </summary>
        [Fact]
        public void TheDefaultHelpersServeFormsThatAreSceneObjects()
        {
            using var engine = new TestEngine(TestEngine.SceneOf(typeof(BaseComponent), typeof(EventComponent), typeof(UIComponent), typeof(GameEntry)));
            engine.Step();
            GameEntry.UI.AddUIGroup("Main");
            Expect.Refused("You must set resource manager first.", () => GameEntry.UI.OpenUIForm("Plain", "Main"));
            ZolvicEntry.GetModule<Zolvic.UI.IUIManager>().SetAssetLoader(new PlainLoader());

            UIForm form = GameEntry.UI.GetUIForm(GameEntry.UI.OpenUIForm("Plain", "Main"))!;
            Assert.Equal("UI Group - Main", form.Transform.Parent!.SceneObject.Name);
            GameEntry.UI.CloseUIForm(form);
            Assert.False(form.SceneObject.Active);
            engine.Step(2, seconds: 61);
            Assert.True(form.IsDestroyed);
        }

        /// <summary>
        /// Jobs 1 and 3 have the highest priority and fill both places, so 0, 2, 4 and 5 wait. Job
        /// 1 can't be removed because it runs, while job 2 and the two tagged "low" can. In the
        /// next update job 3 exits without an update of its own, and job 0 takes its place at once.
        /// </summary>
        [Fact]
        public void ATaskPoolStartsByPriorityUpToItsLimitAndRemovesOnlyWaitingTasks()
        {
            using var engine = new TestEngine();
            List<string> log = [];
            var pool = new AsyncTaskPool<Job>(2) { Paused = true };
            Job[] jobs = [.. new[] { 0, 5, 0, 5, -1, -1 }.Select((priority, id) =>
            {
                var job = new Job { Log = log.Add };
                job.Initialize(id, priority < 0 ? "low" : null, priority, null);
                pool.AddTask(job);
                return job;
            })];
            // A paused pool starts nothing, so the log is still empty after this update.
            pool.Update(0, 0);
            pool.Paused = false;

            pool.Update(0, 0);
            Assert.Equal((false, true, 2), (pool.RemoveTask(1), pool.RemoveTask(2), pool.RemoveTasks("low")));
            jobs[3].Succeed();
            pool.Update(0, 0);

            Assert.Equal(["enter 1", "enter 3", "update 1", "exit 3", "enter 0"], log);
            // MoveNext is true while a job is unfinished. Job 0 is running by now, so no waiting
            // task is left to remove.
            Assert.Equal((true, false, 0), (jobs[1].MoveNext(), jobs[3].MoveNext(), pool.RemoveAllTasks()));
        }

        /// <summary>
        /// Needs a launched app, as it subscribes to GameEntry.Event, and it hears nothing that was
        /// raised earlier. Entries are a name and a serial id, such as "open 1".
        /// </summary>
        private static List<string> RecordEvents()
        {
            List<string> events = [];
            void Record<T>(string name)
                where T : UIFormEventArgs<T>, new() =>
                GameEntry.Event.Subscribe(UIFormEventArgs<T>.EventId, (_, e) => events.Add($"{name} {((T)e).SerialId}"));
            Record<OpenUIFormSuccessEventArgs>("open");
            Record<OpenUIFormFailureEventArgs>("failure");
            Record<CloseUIFormCompleteEventArgs>("close");
            return events;
        }

        /// <summary>
        /// The dependencies form chains: Mail needs Common, which needs Deep, and Frames needs
        /// Faces. Some items are made to fail: NoLogic has no logic class, Junk is not JSON, Needy
        /// depends on Junk, and Unbound's binder lacks its method. Stamp and SameStamp share one
        /// image file.
        /// </summary>
        private static TestApp Launch() => TestApp.Launch(new TestContent()
            .Put(Folder + "Common_vtu.bytes", """
                { "Dependencies": ["Deep"], "Items": { "Mask": { "Type": "Shape" }, "Unbuildable": { "Item": "ui://Deep/Empty" } } }
                """)
            .Put(Folder + "Frames_vtu.bytes", """{ "Dependencies": ["Faces"], "Items": { "Framed": { "Item": "ui://Faces/Red" } } }""")
            .Put(Folder + "Mail_vtu.bytes", """
                { "Dependencies": ["Common"], "Items": {
                  "Stamp": { "Type": "Picture", "File": "stamp.png" },
                  "SameStamp": { "Type": "Picture", "File": "stamp.png" },
                  "Inbox": { "Type": "Container", "Rect": [0, 0, 400, 400], "Children": [{ "Item": "ui://Mail/Stamp" }, { "Item": "ui://Mail/SameStamp" }] },
                  "Scripted": { "Item": "ui://Mail/Letter" },
                  "Letter": { "Type": "Container", "Rect": [0, 0, 200, 200] },
                  "NoLogic": { "Item": "ui://Mail/Inbox" },
                  "View": { "Type": "Container", "Children": [{ "Type": "Loader", "Name": "Loader" }] } } }
                """)
            .Put(Folder + "Faces_vtu.bytes", """{ "Items": { "Red": { "Type": "Picture", "File": "red.png" } } }""")
            .Put(Folder + "Deep_vtu.bytes", """{ "Items": { "Empty": { "Type": "Container" } } }""")
            .Put(Folder + "Needy_vtu.bytes", """{ "Dependencies": ["Common", "Junk"], "Items": {} }""")
            .Put(Folder + "Kept_vtu.bytes", """{ "Items": {} }""")
            .Put(Folder + "Unbound_vtu.bytes", """{ "Items": {} }""")
            .Put(Folder + "Junk_vtu.bytes", "junk")
            .Put(Folder + "Mail_stamp.png", TestContent.Png(SKColors.Blue)).Put(Folder + "Faces_red.png", TestContent.Png(SKColors.Red)));

        /// <summary>Everything that forms could leak, once what is unused has been released.</summary>
        private static string Inventory(TestApp app)
        {
            static int Objects(SceneObject top) => 1 + top.Transform.Children.Sum(child => Objects(child.SceneObject));
            // The steps let closings and loads under way finish, and the release then empties the
            // pools. The last step lets destroyed objects go before they are counted.
            app.Step(2);
            GameEntry.ObjectPool.ReleaseAllUnused();
            app.Step();
            int references = ReferencePool.GetAllReferencePoolInfos().Sum(info => info.UsingReferenceCount);
            return $"counts [{Counts}], packages {WidgetPackage.All.Count}, handles {PackageSystem.All.Sum(package => package.HandleCount)}, "
                + $"objects {app.Engine.RootObjects.Sum(Objects)}, widgets {Root.Instance.Children.Count}, references {references}";
        }

        private sealed class PlainLogic : UIFormLogic;

        /// <summary>
        /// Calls back before LoadAsset returns, with a new scene object that carries PlainLogic, so
        /// no frame has to pass.
        /// </summary>
        private sealed class PlainLoader : Zolvic.UI.IUIAssetLoader
        {
            public void LoadAsset(string assetName, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData) =>
                loadAssetCallbacks.LoadAssetSuccessCallback(assetName, new SceneObject(assetName).AddComponent<PlainLogic>().SceneObject, 0, userData);
        }

        private sealed class Job : AsyncTaskBase
        {
            public Action<string>? Log { get; init; }

            /// <summary>
            /// Opens the protected SetSuccess to the test, which decides when a job is done.
            /// </summary>
            public void Succeed() => SetSuccess();

            public override void OnEnter() => Log!($"enter {SerialId}");

            public override void OnExit() => Log!($"exit {SerialId}");

            public override void OnUpdate(float elapseSeconds, float realElapseSeconds) => Log!($"update {SerialId}");
        }
    }
}

namespace KXVistrel.Unbound
{
    /// <summary>
    /// Has no BindAll on purpose; a request for this package must end in an AssetError that names
    /// the method.
    /// </summary>
    public static class UnboundBinder;
}

namespace KXVistrel.Mail
{
    public static class MailBinder
    {
        /// <summary>
        /// The log line is what the tests count to learn how often the binder ran.
        /// </summary>
        public static void BindAll() => Log.Info("Mail bound.");
    }

    public sealed class InboxLogic : VistrelPanelLogic;

    public sealed class LetterLogic : VistrelPanelLogic;

    public sealed class ViewLogic : VistrelViewLogic
    {
        protected internal override void OnInit(object? userData)
        {
            // Added before the base call, so that the recorder is there to hear Init as its first
            // hook.
            AddComLogic<Recorder>(UIObject);
            base.OnInit(userData);
        }

        protected internal override void OnRefocus(object? userData)
        {
            // The base call comes first, so the recorder hears Refocus before the exception, which
            // the caller logs.
            base.OnRefocus(userData);
            throw new InvalidOperationException();
        }
    }

    /// <summary>A panel that does what a test says in one of its hooks, before the base call.</summary>
    public sealed class ScriptedLogic : VistrelPanelLogic
    {
        /// <summary>
        /// One script for all instances. A new one replaces it, and it plays each time its hook
        /// runs, not just once.
        /// </summary>
        private static (string Hook, Action<ScriptedLogic> Act)? s_Script;

        public static void On(string hook, Action<ScriptedLogic> act) => s_Script = (hook, act);

        protected internal override void OnInit(object? userData) => Play("Init", () => base.OnInit(userData));

        protected internal override void OnOpen(object? userData) => Play("Open", () => base.OnOpen(userData));

        protected internal override void OnClose(bool isShutdown, object? userData) => Play("Close", () => base.OnClose(isShutdown, userData));

        protected internal override void OnCover() => Play("Cover", base.OnCover);

        protected internal override void OnReveal() => Play("Reveal", base.OnReveal);

        /// <summary>
        /// Clears the static script when the object is destroyed, so that it does not reach later
        /// forms.
        /// </summary>
        protected override void Destroyed() => s_Script = null;

        /// <summary>
        /// Runs the script, if it is for this hook, before the base call. A script that throws
        /// therefore skips the base call, which the test of throwing hooks relies on.
        /// </summary>
        private void Play(string hook, Action baseCall)
        {
            if (s_Script?.Hook == hook)
            {
                s_Script.Value.Act(this);
            }

            baseCall();
        }
    }

    public sealed class Recorder : VistrelComLogic
    {
        public List<string> Hooks { get; } = [];

        /// <summary>
        /// Scaled and real seconds of the latest update; it keeps its old value while the form is
        /// paused.
        /// </summary>
        public (float, float) LastUpdate { get; private set; }

        public override void OnUpdate(float elapseSeconds, float realElapseSeconds) => LastUpdate = (elapseSeconds, realElapseSeconds);

        /// <summary>
        /// Notes a different text if the form or its root widget is not set yet, which would break
        /// the expected list of hooks.
        /// </summary>
        public override void OnInit(object? userData) => Hooks.Add(UIForm != null && UIRoot != null ? "Init" : "Init without its form");

        public override void OnRecycle() => Hooks.Add("Recycle");

        public override void OnOpen(object? userData) => Hooks.Add("Open");

        public override void OnClose(bool isShutdown, object? userData) => Hooks.Add("Close");

        public override void OnPause() => Hooks.Add("Pause");

        public override void OnResume() => Hooks.Add("Resume");

        public override void OnCover() => Hooks.Add("Cover");

        public override void OnReveal() => Hooks.Add("Reveal");

        public override void OnRefocus(object? userData) => Hooks.Add("Refocus");
    }
}
