namespace KXVistrel.Heroes;

/// <summary>One row for each hero of the table.</summary>
public sealed class HeroesPanelLogic : Panel
{
    protected override void OnInit(object? userData)
    {
        foreach (TbHero hero in DataTableEntry.Instance.GetDataTableRows<TbHero>((a, b) => b.Power - a.Power))
        {
            ComLogics.Add(new HeroRow(hero) { UIObject = AddRow("ui://Heroes/HeroRow") });
        }

        base.OnInit(userData);
    }

    private sealed class HeroRow(TbHero hero) : VistrelComLogic
    {
        public override void OnOpen(object? userData)
        {
            // The loader fetches the package of portraits, and gives it back when the form is released.
            UIObject.GetChild<Loader>("Portrait").Url = hero.PortraitUrl;
            UIObject.GetChild<Label>("Name").Text = hero.Name;
            UIObject.GetChild<Label>("Stars").Text = new string('★', hero.Stars);
            UIObject.GetChild<Label>("Power").Text = Texts.Get("heroes.power", hero.Power);
            UIObject.GetChild<ProgressBar>("Bar").Value = hero.Power / 1000f;
        }
    }
}
