using System.Globalization;
using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>The player's name and Souls balance, read and written straight through the preference store.</summary>
public sealed class Profile : Component
{
    public const string NameKey = "Name";
    public const string SoulsKey = "Souls";
    public const int FirstSouls = 1600;

    public static new string Name
    {
        get => Prefs.GetString(NameKey);
        set => Prefs.SetString(NameKey, value);
    }

    /// <summary>Every change of the balance goes through here.</summary>
    public static int Souls
    {
        get => Prefs.GetInt(SoulsKey);
        set
        {
            Prefs.SetInt(SoulsKey, value);
            // Whatever changed the balance (a purchase, a reward), the menu shows it at once.
            var label = MainMenu.mainMenu?.PlayerGoldText;
            if (label.IsAlive()) label!.Value = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void Start() => InitialValues();

    public void InitialValues()
    {
        if (Prefs.HasKey(SoulsKey)) return;
        Souls = FirstSouls;
        // The menu may have started first and shown 0; show the starting balance either way.
        var menu = MainMenu.mainMenu;
        if (menu != null && menu.PlayerGoldText != null)
            menu.PlayerGoldText.Value = Souls.ToString(CultureInfo.InvariantCulture);
    }
}
