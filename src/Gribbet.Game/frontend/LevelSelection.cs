using System.Globalization;
using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// The level panel: browse the arenas by build index, unlock the next one for Souls, choose an
/// unlocked one. Unlocks last for one visit of the menu; the choice is kept in "MyLevel".
/// </summary>
public sealed class LevelSelection : Component
{
    public const int LevelPrice = 1500;
    /// <summary>Levels up to this build index are free.</summary>
    public const int FreeUpTo = 3;
    /// <summary>Preference key (int) of the highest level build index bought; absent means none beyond the free ones.</summary>
    public const string UnlockedLevelKey = "UnlockedLevel";

    public GameObject UnlockButton = null!;
    public GameObject ChooseButton = null!;
    public GameObject LockImage = null!;
    public GameObject LockedDialog = null!;

    private int UnlockedLevel = FreeUpTo;

    /// <summary>The highest unlocked level build index.</summary>
    public int Unlocked => UnlockedLevel;

    public bool IsUnlocked(int level) => level <= UnlockedLevel;

    // Bought levels stay bought from one visit of the menu, and one run, to the next. A level chosen before
    // purchases were kept could only have been bought, so it counts as bought (levels unlock in order).
    protected override void Awake() =>
        UnlockedLevel = Math.Max(FreeUpTo, Math.Max(Prefs.GetInt(UnlockedLevelKey), Prefs.GetInt(MultiplayerSettings.LevelKey)));

    private static MainMenu Menu =>
        MainMenu.mainMenu ?? throw new InvalidOperationException("The level panel needs the main menu.");

    public void OnClickLevelSelection(int WhichLevel)
    {
        Menu.UpdateLevelImages(WhichLevel - MultiplayerSettings.FirstLevel);
        if (WhichLevel > UnlockedLevel)
        {
            LockImage.SetActive(true);
            UnlockButton.SetActive(true);
            ChooseButton.SetActive(false);
        }
        else
        {
            LockImage.SetActive(false);
            UnlockButton.SetActive(false);
            ChooseButton.SetActive(true);
            if (MultiplayerSettings.multiplayersetting != null) MultiplayerSettings.multiplayersetting.SelectedLevel = WhichLevel;
            Prefs.SetInt(MultiplayerSettings.LevelKey, WhichLevel);
            Menu.ShowSelectedLevel();
        }
    }

    /// <summary>Shows the stored level's picture again, for instance after browsing a locked one.</summary>
    public void OnChooseLevelBtn() =>
        Menu.UpdateLevelImages(Prefs.GetInt(MultiplayerSettings.LevelKey) - MultiplayerSettings.FirstLevel);

    public void BuyLevel()
    {
        var menu = Menu;
        if (Profile.Souls < LevelPrice)
        {
            LockedDialog.GetComponent<Animation>()?.Play();
            menu.SoundManger.PlayAudioClip("xpDecreament");
            return;
        }
        menu.SoundManger.PlayAudioClip("coincollect");
        UnlockedLevel++;
        Prefs.SetInt(UnlockedLevelKey, UnlockedLevel);
        LockedDialog.SetActive(false);
        OnClickLevelSelection(UnlockedLevel);
        Profile.Souls -= LevelPrice;
        Analytics.LogEvent("level_unlocked", "level_number", UnlockedLevel.ToString(CultureInfo.InvariantCulture));
    }
}
