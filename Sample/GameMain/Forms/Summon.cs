/*
 * Sells a draw for gold and shows the drawn hero on a card that turns over. Draw takes the price,
 * picks the hero and queues a Reveal, so the outcome is settled before anything moves. Reveal
 * yields one Tween after another, and each Tween hands its progress to a callback that changes a
 * widget. Closing the panel drops the waiting reveals and suspends the running one.
 */
using System.Collections;
using System.Numerics;
using Velmora.CommonUtil;
using Zolvic;

namespace KXVistrel.Heroes;

/// <summary>Draws a hero by weight, and has the operation queue reveal the card.</summary>
public sealed class SummonPanelLogic : Panel
{
    private const int Price = 100;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        OnClick("Draw", Draw);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Child<Button>("Draw").Title = Texts.Get("summon.draw", Price);
        Reset("summon.hint");
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        GameEntry.Operation.RemoveAllPendingOperation();
        GameEntry.Operation.SuspendCurrentOperation();
        base.OnClose(isShutdown, userData);
    }

    /// <summary>
    /// Undoes whatever a reveal has changed, even one cut short with the card at zero width or the
    /// button disabled.
    /// </summary>
    private void Reset(string hint)
    {
        Child<Container>("Card").Scale = Vector2.One;
        Child<Container>("Face").Visible = false;
        Child<Label>("Result").Text = Texts.Get(hint);
        Child<Label>("Result").Alpha = 1;
        Child<Button>("Draw").Alpha = 1;
        Child<Button>("Draw").Touchable = true;
    }

    private void Draw()
    {
        // Exactly 100 gold is enough and leaves 0; with 99 only the hint changes.
        if (Purse.Instance.Gold < Price)
        {
            Reset("summon.poor");
            return;
        }

        Purse.Instance.Gold -= Price;
        Reset("summon.calling");
        TbHero[] heroes = DataTableEntry.Instance.GetAllDataTableRows<TbHero>();
        Reveal reveal = ReferencePool.Acquire<Reveal>();
        reveal.Panel = this;
        // The result is used as an index into heroes, so the weights must keep the order of that
        // array.
        reveal.Hero = heroes[RandomUtil.GetRandomIdWithWeight(Array.ConvertAll(heroes, hero => hero.Weight))];
        GameEntry.Operation.EnqueueOperation(reveal, forceToEnqueue: true);
    }

    /// <summary>The steps of the reveal, each an action that the routine waits for.</summary>
    private sealed class Reveal : OperationBase
    {
        public SummonPanelLogic Panel { get; set; } = null!;

        public TbHero Hero { get; set; } = null!;

        /// <summary>
        /// Lets go of the panel and the hero, so that a pooled reveal does not keep them alive.
        /// </summary>
        public override void Clear() => (Panel, Hero) = (null!, null!);

        public override IEnumerator OnExecute()
        {
            Container card = Panel.Child<Container>("Card");
            Label result = Panel.Child<Label>("Result");
            Button draw = Panel.Child<Button>("Draw");
            (draw.Touchable, draw.Alpha) = (false, 0.5f);
            Panel.Child<Loader>("Portrait").Url = Hero.PortraitUrl;
            Panel.Child<Label>("Stars").Text = new string('★', Hero.Stars);

            // Two pulses: the scale is 1.06 at t = 0.25 and 0.75, and back to 1 at t = 0, 0.5 and
            // 1.
            yield return Animate(0.6f, t => card.Scale = new Vector2(1 + (0.06f * MathF.Abs(MathF.Sin(t * MathF.Tau)))));
            // Narrows the card to zero width, so that the face can appear unseen before the next
            // step widens it again.
            yield return Animate(0.2f, t => card.Scale = new Vector2(1 - t, 1));
            Panel.Child<Container>("Face").Visible = true;
            yield return Animate(0.2f, t => card.Scale = new Vector2(t, 1));
            result.Text = Texts.Get("summon.result", Hero.Name);
            yield return Animate(0.3f, t => result.Alpha = t);

            (draw.Touchable, draw.Alpha) = (true, 1);
            Log.Info("Summoned {0}.", Hero.Key);
        }

        private Tween Animate(float seconds, Action<float> show)
        {
            // Show must be set before the action starts, because InternalOnStart calls it without
            // a null check.
            Tween tween = GameEntry.Operation.DoOptActionAsync<Tween>();
            (tween.OwnerOperation, tween.Seconds, tween.Show) = (this, seconds, show);
            return tween;
        }
    }

    /// <summary>Reports its progress from 0 to 1 over a span of time.</summary>
    private sealed class Tween : SyncActionBase
    {
        public float Seconds { get; set; }

        public Action<float>? Show { get; set; }

        public override void Clear()
        {
            base.Clear();
            // The callback captures the card or label, which a cleared tween should not hold.
            Show = null;
        }

        protected override void InternalOnStart() => Show!(0);

        protected override void InternalOnUpdate()
        {
            // With Seconds = 0.2 and frames of 0.05 s, progress goes 0.25, 0.5, 0.75, 1. The cap
            // makes the last value exactly 1, which the test for equality needs, and also lets one
            // long frame finish the tween.
            SetProgress(Math.Min(1, Progress + (GameClock.DeltaTime / Seconds)));
            Show!(Progress);
            if (Progress == 1)
            {
                SetSuccess();
            }
        }

        protected override void InternalOnFinish()
        {
        }
    }
}
