/*
 * Lists the letters and opens one above the list, where its gold can be claimed once. A row passes
 * its letter as user data to the letter panel, which clears the letter's red dot and fills itself
 * afresh at each opening. A claim is recorded in Mailbox, then a routine flies a coin to the
 * lobby's counter and pays the gold into Purse on landing.
 */
using System.Collections;
using System.Numerics;
using KXVistrel.Lobby;

namespace KXVistrel.Mail;

/// <summary>The list of letters, each with its own badge.</summary>
public sealed class InboxPanelLogic : Panel
{
    protected override void OnInit(object? userData)
    {
        foreach (TbLetter letter in Mailbox.Letters)
        {
            var row = (Button)AddRow("ui://Mail/LetterRow");
            row.Title = $"@letter.{letter.Key}";
            row.OnClick = _ => Open("ui://Mail/LetterPanel", letter);
            Badge.Add(this, row, Mailbox.PathOf(letter));
        }

        // Comes after the rows, because the Translator added there collects the labels that start
        // with @ only once. A row added later would keep showing its raw key.
        base.OnInit(userData);
    }
}

/// <summary>One letter, opened above the inbox with its row as user data.</summary>
public sealed class LetterPanelLogic : Panel
{
    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        var letter = (TbLetter)userData!;
        ServiceEntry.Reddot.ChangeTreeValue(Mailbox.PathOf(letter), 0);
        Child<Label>("Subject").Text = letter.Subject;
        Child<Label>("Body").Text = letter.Body;

        Button claim = Child<Button>("Claim");
        bool claimed = Mailbox.Instance.Claimed.Contains(letter);
        (claim.Touchable, claim.Alpha) = (!claimed, claimed ? 0.5f : 1);
        claim.Title = claimed ? Texts.Get("mail.claimed") : Texts.Get("mail.claim", letter.Gold);
        claim.OnClick = _ =>
        {
            // Recorded before the coin flies, so a letter reopened during the flight already shows
            // as claimed.
            Mailbox.Instance.Claimed.Add(letter);
            // The routine belongs to the purse because this panel closes on the next line.
            Purse.Instance.StartRoutine(FlyToCounter(claim, letter.Gold));
            CloseSelf();
        };
    }

    private static IEnumerator FlyToCounter(Widget from, int gold)
    {
        using Widget coin = WidgetPackage.CreateObject("Common", "Coin")!;
        coin.SortingOrder = int.MaxValue;
        coin.Touchable = false;
        Root.Instance.AddChild(coin);

        // The script moves the coin's engine object. On screen y grows downward, so the arc's height is negative.
        ParabolicMovement flight = coin.SceneObject.AddComponent<ParabolicMovement>();
        (flight.startPoint, flight.endPoint) = (MiddleOf(from), MiddleOf(LobbyViewLogic.Counter));
        (flight.duration, flight.heightOffset) = (0.8f, -220);
        // Without this the loop's first pass could copy a place the flight has not set yet.
        flight.Transform.Position = flight.startPoint.Position;
        flight.StartMovement();
        while (flight.IsMoving)
        {
            // The flight moves the coin's middle, so half its size comes off: a 40 by 40 coin
            // centred on (300, 200) is placed at (280, 180).
            coin.Position = flight.Transform.Position.AsVector2() - (coin.Size / 2);
            yield return null;
        }

        Purse.Instance.Gold += gold;
        Log.Info("Claimed {0} gold.", gold);
    }

    /// <summary>
    /// Writes the widget's middle, in root coordinates, into its scene object's transform, which
    /// the flight then reads in every frame.
    /// </summary>
    private static Transform MiddleOf(Widget widget)
    {
        widget.SceneObject.Transform.Position = new Vector3(widget.ToRoot(widget.Size / 2), 0);
        return widget.SceneObject.Transform;
    }
}
