using System.Globalization;
using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// Controller of the menu scene: the profile labels, the character stage with its unlocks, the match
/// options (mode, level, room size), the rewarded video and quitting. Other front-end parts reach it
/// through <see cref="mainMenu"/>.
/// </summary>
/// <remarks>
/// The room-lobby side lives with the networking code: it completes <c>ClearGameLoaded</c>, and
/// leaving the lobby goes through <see cref="RoomExit"/>.
/// </remarks>
public sealed partial class MainMenu : Component
{
    public const int CharacterPrice = 2000;
    public const string OfferText = "Heal This Character for 2000 Souls?";
    public const string OutOfOrderText = "Free Previous Character to Unlock This One!";
    /// <summary>Preference key (int) of the highest character number bought; absent means only character 0.</summary>
    public const string UnlockedCharactersKey = "UnlockedCharacters";
    public const string LockedSuffix = " (locked)";
    public const string ChooseLabel = "Choose";
    public const string ChosenLabel = "Chosen!";
    public static readonly Color ChosenModeColor = new(0.95f, 0.65f, 0.15f);
    public static readonly Color ModeColor = new(0.25f, 0.45f, 0.85f);

    private static readonly WorldSlot<MainMenu> Instance = new();

    /// <summary>The latest created menu.</summary>
    public static MainMenu? mainMenu
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    public SoundMangerScript SoundManger = null!;
    /// <summary>The connection controller; switched on by the front end that starts the connection.</summary>
    public Component? _server;
    public GameObject[] Characters = Array.Empty<GameObject>();
    public GameObject[] CharactersPowerUps = Array.Empty<GameObject>();
    public GameObject[] LevelImages = Array.Empty<GameObject>();
    public GameObject[] CurrentLevelImage = Array.Empty<GameObject>();
    public string[] LevelNames = Array.Empty<string>();
    public Dropdown Dd = null!;
    public GameObject Camera = null!;
    public Text PlayerNameText = null!;
    public Text PlayerGoldText = null!;
    public GameObject UnlockButton = null!;
    public GameObject ChooseButton = null!;
    public GameObject LockImage = null!;
    public GameObject LockedDialog = null!;
    public Text LockedText = null!;
    public GameObject LoadingScreen = null!;
    public GameObject RewardedVideoBtn = null!;
    /// <summary>The unlock dialog's buy button; offered only for the next character in order.</summary>
    public GameObject? BuyButton;
    /// <summary>One button per game mode, index = mode; the chosen one is marked.</summary>
    public Button[] ModeButtons = Array.Empty<Button>();
    /// <summary>Says which mode is chosen.</summary>
    public Text? ModeText;
    /// <summary>Says which character plays.</summary>
    public Text? SelectedCharacterText;
    /// <summary>The speed, weight and reach of the character looked at, locked or not.</summary>
    public Text? CharacterStatsText;
    /// <summary>Names of the characters, index = character number.</summary>
    public string[] CharacterNames = Array.Empty<string>();

    /// <summary>The camera-view component of <see cref="Camera"/>, fetched when the menu starts.</summary>
    [NonSerialized] public CameraViewGamepLay? cam;

    private int UnlockedCharacters;
    private int whichCharacter;

    protected override void Awake()
    {
        mainMenu = this;
        // Bought characters stay bought from one visit of the menu, and one run, to the next. A character chosen
        // before purchases were kept could only have been bought, so it counts as bought (they unlock in order).
        UnlockedCharacters = Math.Max(0, Math.Max(Prefs.GetInt(UnlockedCharactersKey), Prefs.GetInt(Playerinfo.CharacterKey)));
    }

    /// <summary>The highest unlocked character number.</summary>
    public int Unlocked => UnlockedCharacters;

    protected override void Start()
    {
        InitialValues();
        cam = Camera.GetComponent<CameraViewGamepLay>();
    }

    private static MultiplayerSettings Settings =>
        MultiplayerSettings.multiplayersetting ?? throw new InvalidOperationException("The menu needs a MultiplayerSettings object.");

    private void InitialValues()
    {
        var settings = Settings;
        Log.Info("Selected level =" + settings.SelectedLevel.ToString(CultureInfo.InvariantCulture));
        Log.Info("Souls =" + Profile.Souls.ToString(CultureInfo.InvariantCulture));
        PlayerGoldText.Value = Profile.Souls.ToString(CultureInfo.InvariantCulture);
        ClearGameLoaded();

        // Stored indices that no longer fit the scene's arrays show nothing rather than stopping
        // the menu's start half-way (the camera view would never be fetched).
        int character = Prefs.GetInt(Playerinfo.CharacterKey);
        if (character >= 0 && character < Characters.Length) Characters[character].SetActive(true);
        int picture = settings.SelectedLevel - MultiplayerSettings.FirstLevel;
        Dd.SetValueWithoutNotify(picture);
        if (picture >= 0 && picture < LevelImages.Length && picture < CurrentLevelImage.Length)
        {
            LevelImages[picture].SetActive(true);
            CurrentLevelImage[picture].SetActive(true);
        }
        SetCharacterToggle(character);
        ShowStats(character);
        ShowMode();
        ShowSelectedCharacter();
        ShowSelectedLevel();
    }

    public void SetCharacterToggle(int Player)
    {
        for (int i = 0; i < Characters.Length; i++)
        {
            if (i == Player)
            {
                Characters[i].SetActive(true);
                CharactersPowerUps[i].SetActive(true);
                var animator = Characters[i].GetComponent<Animator>();
                if (animator != null)
                {
                    animator.SetInteger("IdleVariation", Rand.Range(0, 4));
                    animator.SetInteger("ShowOffVariation", Rand.Range(0, 5));
                }
            }
            else
            {
                Characters[i].SetActive(false);
                CharactersPowerUps[i].SetActive(false);
            }
        }
    }

    public void OnClickCharSelection(int WhichCharacter)
    {
        whichCharacter = WhichCharacter;
        ShowStats(WhichCharacter);
        if (WhichCharacter <= UnlockedCharacters)
        {
            if (Playerinfo.PI != null) Playerinfo.PI.mySelectedChar = WhichCharacter;
            Prefs.SetInt(Playerinfo.CharacterKey, WhichCharacter);
            LockImage.SetActive(false);
            UnlockButton.SetActive(false);
            ChooseButton.SetActive(true);
            SetChooseLabel(ChooseLabel);
            ShowSelectedCharacter();
        }
        else
        {
            LockImage.SetActive(true);
            UnlockButton.SetActive(true);
            ChooseButton.SetActive(false);
        }
        SetCharacterToggle(WhichCharacter);
    }

    public void UnlockCharacters()
    {
        Log.Info("Unlocked Characters= " + UnlockedCharacters.ToString(CultureInfo.InvariantCulture)
                 + " WhichCharacter= " + whichCharacter.ToString(CultureInfo.InvariantCulture));
        LockedDialog.SetActive(true);
        bool offer = whichCharacter == UnlockedCharacters + 1;
        // Only the next character in order can be bought; the dialog offers nothing else.
        if (BuyButton.IsAlive()) BuyButton!.SetActive(offer);
        if (offer)
        {
            LockedText.Value = OfferText;
            // The offer is what is counted, not the purchase.
            Analytics.LogEvent("character_unlock", "character_number", whichCharacter.ToString(CultureInfo.InvariantCulture));
        }
        else LockedText.Value = OutOfOrderText;
    }

    public void BuyCharacter()
    {
        if (Profile.Souls < CharacterPrice)
        {
            LockedDialog.GetComponent<Animation>()?.Play();
            SoundManger.PlayAudioClip("xpDecreament");
            return;
        }
        SoundManger.PlayAudioClip("coincollect");
        UnlockedCharacters++;
        Prefs.SetInt(UnlockedCharactersKey, UnlockedCharacters);
        LockedDialog.SetActive(false);
        OnClickCharSelection(UnlockedCharacters);
        Profile.Souls -= CharacterPrice;
    }

    /// <summary>Shows the picture and the current marker of one level (build index minus 2) and hides all others.</summary>
    public void UpdateLevelImages(int Level)
    {
        for (int i = 0; i < LevelImages.Length; i++)
        {
            bool shown = i == Level;
            LevelImages[i].SetActive(shown);
            CurrentLevelImage[i].SetActive(shown);
        }
    }

    public void ChangeCamPosition(int position)
    {
        if (cam != null) cam.index = position;
    }

    public void OnClickGameModeSelection(int WhichMode)
    {
        Settings.SelectedGameMode = WhichMode;
        Prefs.SetInt(MultiplayerSettings.GameModeKey, WhichMode);
        ShowMode();
    }

    /// <summary>Marks the chosen mode's button and names the mode.</summary>
    public void ShowMode()
    {
        int mode = Settings.SelectedGameMode;
        for (int i = 0; i < ModeButtons.Length; i++)
            if (ModeButtons[i].IsAlive()) ModeButtons[i].Color = i == mode ? ChosenModeColor : ModeColor;
        if (ModeText.IsAlive())
            ModeText!.Value = "Game mode: " + QuorvRoom.ModeName(mode);
    }

    /// <summary>The Choose button: confirms the shown, unlocked character and says so.</summary>
    public void ChooseCharacter()
    {
        if (whichCharacter > UnlockedCharacters) return;
        OnClickCharSelection(whichCharacter);
        SetChooseLabel(ChosenLabel);
    }

    private void SetChooseLabel(string label)
    {
        if (ChooseButton.IsAlive() && ChooseButton.GetComponent<Button>()?.Label is { } text) text.Value = label;
    }

    private void ShowStats(int character)
    {
        if (!CharacterStatsText.IsAlive()) return;
        CharacterStatsText!.Value = character >= 0 && character < FighterTemplates.Count ? FighterTemplates.Stats[character].Summary() : "";
    }

    private void ShowSelectedCharacter()
    {
        if (!SelectedCharacterText.IsAlive()) return;
        int c = Prefs.GetInt(Playerinfo.CharacterKey);
        string name = c >= 0 && c < CharacterNames.Length ? CharacterNames[c] : c.ToString(CultureInfo.InvariantCulture);
        SelectedCharacterText!.Value = "Playing as " + name;
    }

    /// <summary>
    /// Sets the level from the dropdown; entry n is the level with build index n + 2. A locked level is not
    /// taken: the dropdown goes back to the chosen level.
    /// </summary>
    public void OnClickLevelSelection()
    {
        int level = Dd.Value + MultiplayerSettings.FirstLevel;
        var levels = GetComponent<LevelSelection>();
        if (levels != null && !levels.IsUnlocked(level))
        {
            Log.Info("Level " + level.ToString(CultureInfo.InvariantCulture) + " is locked; unlock it in the Levels panel");
            ShowSelectedLevel();
            return;
        }
        Settings.SelectedLevel = level;
        Prefs.SetInt(MultiplayerSettings.LevelKey, level);
    }

    /// <summary>The dropdown shows the chosen level, and which levels are still locked.</summary>
    public void ShowSelectedLevel()
    {
        if (!Dd.IsAlive()) return;
        var levels = GetComponent<LevelSelection>();
        for (int i = 0; i < Dd.Options.Count; i++)
        {
            int level = i + MultiplayerSettings.FirstLevel;
            string name = ArenaScene.DisplayName(level);
            Dd.Options[i] = levels != null && !levels.IsUnlocked(level) ? name + LockedSuffix : name;
        }
        Dd.SetValueWithoutNotify(Settings.SelectedLevel - MultiplayerSettings.FirstLevel);
    }

    public void MaxPlayersSelect(Slider slider)
    {
        if (slider.Value == 0f) Settings.maxPlayers = 4;
        if (slider.Value == 1f) Settings.maxPlayers = 6;
        if (slider.Value == 2f) Settings.maxPlayers = 8;
    }

    public void SetActive(GameObject ToOn) => ToOn.SetActive(true);
    public void DeActive(GameObject ToOff) => ToOff.SetActive(false);

    /// <summary>Leaves the room lobby, waits until the service reports the room left, then reloads the menu.</summary>
    public void ExitLobby()
    {
        RoomExit.DestroyRoomController();
        StartCoroutine(RoomExit.LeaveThenLoadMenu());
    }

    public void ExitBtnOnClick() { }
    public void StayBtnClick() { }

    /// <summary>
    /// The reward itself is granted by the advertising layer when the video was watched. The button
    /// goes away only when a video really started; with none ready it stays for another try.
    /// </summary>
    public void OnRewardVideoClick()
    {
        if (PlatformServices.Current.RewardedVideo.Show()) RewardedVideoBtn.SetActive(false);
    }

    public void Close() => World.RequestQuit();

    // ---- room-lobby seams, completed by the networking code ---------------------------------------

    /// <summary>Clears the room lobby's game-loaded flag when the menu starts.</summary>
    partial void ClearGameLoaded();
}
