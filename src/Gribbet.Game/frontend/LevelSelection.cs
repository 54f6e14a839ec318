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

    public GameObject UnlockButton = null!;
    public GameObject ChooseButton = null!;
    public GameObject LockImage = null!;
    public GameObject LockedDialog = null!;

    private int UnlockedLevel = FreeUpTo;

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
        LockedDialog.SetActive(false);
        OnClickLevelSelection(UnlockedLevel);
        Profile.Souls -= LevelPrice;
        Analytics.LogEvent("level_unlocked", "level_number", UnlockedLevel.ToString(CultureInfo.InvariantCulture));
    }
}
