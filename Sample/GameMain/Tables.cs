/*
 * Holds the rows of the hero and letter tables. A row stores numbers and a key; its texts and
 * addresses are built from the key at each read, so they follow a change of language.
 */
namespace GameMain;

/// <summary>A row of <c>tb_hero</c>.</summary>
public sealed class TbHero : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    /// <summary>Names the hero's portrait and texts.</summary>
    public string Key { get; private set; } = "";

    /// <summary>
    /// Shown as that many ★ characters; a negative count would make the string constructor throw.
    /// </summary>
    public int Stars { get; private set; }

    /// <summary>
    /// The hero list sorts by it, highest first, and fills a bar with a thousandth of it: 750 gives
    /// 0.75.
    /// </summary>
    public int Power { get; private set; }

    /// <summary>The chance to be summoned, relative to the other heroes.</summary>
    public int Weight { get; private set; }

    public string Name => Texts.Get($"hero.{Key}");

    public string PortraitUrl => $"ui://Portraits/{Key}";

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        // The fields come from the RowBuffer passed as user data, not from the byte range. The
        // reads run from left to right, so their order must match the table's columns.
        var row = (RowBuffer)userData!;
        (m_Id, Key, Stars, Power, Weight) = (row.ReadInt(), row.ReadString(), row.ReadInt(), row.ReadInt(), row.ReadInt());
        return true;
    }
}

/// <summary>A row of <c>tb_letter</c>.</summary>
public sealed class TbLetter : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    /// <summary>Names the letter's texts.</summary>
    public string Key { get; private set; } = "";

    public int Gold { get; private set; }

    /// <summary>
    /// Uses the same key as the row's title in the inbox.
    /// </summary>
    public string Subject => Texts.Get($"letter.{Key}");

    public string Body => Texts.Get($"letter.{Key}.body");

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var row = (RowBuffer)userData!;
        (m_Id, Key, Gold) = (row.ReadInt(), row.ReadString(), row.ReadInt());
        return true;
    }
}
