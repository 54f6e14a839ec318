using System.Collections;
using System.Globalization;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Game;

// Game over, the rewards, the result stage and the way out: the next arena, a replay, or back to the menu.
public sealed partial class GameSetup
{
    /// <summary>Places shown and rewarded.</summary>
    public int TotalWinners = 3;
    public Text?[] WinnersNames = Array.Empty<Text?>();
    public Text?[] WinnersSouls = Array.Empty<Text?>();
    /// <summary>Each place's kills on the final board.</summary>
    public Text?[] WinnersKills = Array.Empty<Text?>();
    /// <summary>Each place's portrait: the character of the slot that holds it, on the slot's colour.</summary>
    public Image?[] WinnersImages = Array.Empty<Image?>();
    /// <summary>Souls paid for each place, from the leader.</summary>
    public int[] SoulReward = [300, 200, 100];
    public GameObject? GameOverDialogFOF;
    public Text? NextTime;
    /// <summary>Seconds left before the next arena loads.</summary>
    public int NextLevelTime = DefaultNextLevelTime;
    public const int DefaultNextLevelTime = 8;
    public Transform?[] ResultStagePoints = Array.Empty<Transform?>();
    public GameObject? loadingScreen;
    /// <summary>
    /// This peer's own slot number, when the fighters' wiring knows it; otherwise the local player's "MyNumber".
    /// A reward is paid to the peer whose own slot holds the place, whether its fighter lives or not.
    /// </summary>
    public int LocalSlot;

    public const string PracticeSoulsText = "practice";

    private bool _rewardsHeard;
    private bool _rewardsSent;
    private readonly HashSet<int> _paidPlaces = new();
    private bool _nextArenaDue;
    private bool _levelRequested;
    private bool _leaving;

    /// <summary>True once this peer's clock ran out.</summary>
    public bool MatchEnded => _matchEnded;
    /// <summary>The next-arena countdown has ended on this peer.</summary>
    public bool NextArenaDue => _nextArenaDue;
    /// <summary>The build index this peer asked to load next (as master), or 0.</summary>
    public int RequestedArena { get; private set; }

    /// <summary>Shows the places and their Souls, has the master pay them, and starts the way to the next arena.</summary>
    public void GameOver()
    {
        if (_matchEnded) return;
        _matchEnded = true;
        IsGameStarted = false;
        if (gamePaused) SetPaused(false);
        World.Module<FightStats>().SawGameOver(Board());
        DrawResults();
        if (GameOverDialogFOF.IsAlive()) GameOverDialogFOF!.SetActive(true);
        ResultStage();
        if (Online && Net.IsMasterClient) PayRewards();
        var room = QuorvRoom.quorvRoom;
        if (room != null) room.BotsInGame = 0;
        PlatformServices.Current.Analytics.LogEvent("level_completed", "level_name", levelName);
        StartCoroutine(NextLevelDelay());
    }

    // The slot number the master paid for each place, once its "SendReward" is heard; 0 before.
    private readonly int[] _paidSlots = new int[MaxSlots];

    /// <summary>
    /// The places on the game-over panel: name, kills and Souls. Drawn at game over and again whenever a count or
    /// a reward arrives after it. A count that comes late was made by the master before its game over, so it
    /// belongs to the final board and may move the places here; but a place the master has paid stays with the
    /// player it paid, so the panel never shows a place going to someone other than the one rewarded for it.
    /// </summary>
    public void DrawResults()
    {
        var standings = Standings();
        int shown = Math.Min(TotalWinners, standings.Length);
        Span<int> slots = stackalloc int[Math.Max(0, shown)];
        Span<bool> used = stackalloc bool[MaxSlots];
        for (int p = 0; p < shown; p++)
        {
            int paid = p < _paidSlots.Length ? _paidSlots[p] - 1 : -1;
            slots[p] = paid >= 0 && paid < Slots && !used[paid] ? paid : -1;
            if (slots[p] >= 0) used[slots[p]] = true;
        }
        int next = 0;
        for (int p = 0; p < shown; p++)
        {
            if (slots[p] >= 0) continue;
            while (next < standings.Length && used[standings[next]]) next++;
            slots[p] = next < standings.Length ? standings[next] : -1;
            if (slots[p] >= 0) used[slots[p]] = true;
        }
        for (int p = 0; p < shown; p++)
        {
            int slot = slots[p];
            string name = slot >= 0 ? playerNames[slot] : EmptySlotName;
            var nameText = p < WinnersNames.Length ? WinnersNames[p] : null;
            var soulsText = p < WinnersSouls.Length ? WinnersSouls[p] : null;
            var killsText = p < WinnersKills.Length ? WinnersKills[p] : null;
            if (nameText.IsAlive()) nameText!.Value = name;
            // Practice pays nothing: Souls are won against a room.
            if (soulsText.IsAlive()) soulsText!.Value = Online ? RewardFor(p).ToString(CultureInfo.InvariantCulture) : PracticeSoulsText;
            if (killsText.IsAlive() && slot >= 0) killsText!.Value = KillsText(playerScores[slot]);
            bool taken = IsTaken(name);
            if (nameText.IsAlive()) nameText!.GameObject.SetActive(taken);
            if (soulsText.IsAlive()) soulsText!.GameObject.SetActive(taken);
            if (killsText.IsAlive()) killsText!.GameObject.SetActive(taken);
            var image = p < WinnersImages.Length ? WinnersImages[p] : null;
            if (image.IsAlive() && slot >= 0)
            {
                image!.Picture = PortraitOfSlot(slot);
                image.Color = ColorOf(slot);
            }
            if (image.IsAlive()) image!.GameObject.SetActive(taken);
        }
    }

    public static string KillsText(int kills) => kills == 1 ? "1 kill" : kills.ToString(CultureInfo.InvariantCulture) + " kills";

    private int RewardFor(int place) => place >= 0 && place < SoulReward.Length ? Math.Max(0, SoulReward[place]) : 0;

    // The master tells every peer in the room now (not later joiners) which slot holds each rewarded place on
    // its board; only that slot's own peer adds the Souls. Once per match: a master that took over and heard
    // the old master's rewards sends none.
    private void PayRewards()
    {
        if (_rewardsSent || _rewardsHeard) return;
        _rewardsSent = true;
        var standings = Standings();
        for (int p = 0; p < TotalWinners && p < standings.Length; p++)
        {
            int slot = standings[p];
            if (!IsTaken(playerNames[slot])) continue;
            Rpc(NetVocabulary.Rpcs.SendReward, RpcTarget.All, p, slot + 1);
        }
    }

    /// <summary>Place <paramref name="position"/> went to slot <paramref name="slotNumber"/>: its own peer is paid, once.</summary>
    [NetRpc(RpcCaller.MasterOnly)]
    public void SendReward(int position, int slotNumber)
    {
        _rewardsHeard = true;
        if (position < 0 || position >= TotalWinners) return;
        if (position < _paidSlots.Length && slotNumber >= 1 && slotNumber <= Slots && _paidSlots[position] == 0)
        {
            _paidSlots[position] = slotNumber;
            if (_matchEnded) DrawResults();
        }
        if (slotNumber < 1 || slotNumber != OwnSlotNumber()) return;
        if (!_paidPlaces.Add(position)) return;
        RecieveAward(RewardFor(position));
    }

    /// <summary>Adds Souls to this peer's profile; the balance stays within the int range.</summary>
    public static void RecieveAward(int _souls)
    {
        int souls = AddSouls(Profile.Souls, _souls);
        Profile.Souls = souls;
        Log.Info("Reward received: " + _souls.ToString(CultureInfo.InvariantCulture) + " Souls, balance " + souls.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A balance plus a reward, held within 0 and <see cref="int.MaxValue"/>.</summary>
    public static int AddSouls(int balance, int souls) => (int)Math.Clamp((long)balance + souls, 0L, int.MaxValue);

    private int OwnSlotNumber()
    {
        if (LocalSlot > 0) return LocalSlot;
        return Net.LocalPlayer.TryGetInt(NetVocabulary.PlayerProps.MyNumber, out int n) ? n : 0;
    }

    /// <summary>Poses the fighters of the rewarded places on the result stage; a dead winner has no fighter to pose.</summary>
    public void ResultStage()
    {
        var standings = Standings();
        for (int p = 0; p < TotalWinners && p < standings.Length && p < ResultStagePoints.Length; p++)
        {
            var point = ResultStagePoints[p];
            int slot = standings[p];
            var text = slot < playerNameTexts.Length ? playerNameTexts[slot] : null;
            var owner = text.IsAlive() ? text!.GetComponent<SlotOwner>() : null;
            if (point == null || owner == null || owner.PlyrviewID == 0) continue;
            var view = Net.FindView(owner.PlyrviewID);
            if (!view.IsAlive()) continue;
            // A fighter is placed through its motor, so its controller does not carry it back.
            view!.GetComponent<Gribbet.FighterKit.Fighter>()?.Motor.Teleport(point.Position);
            view.Transform.SetPositionAndRotation(point.Position, point.Rotation);
        }
    }

    /// <summary>The next-arena countdown: "(8)" ... "(1)", then the master loads the next arena.</summary>
    public IEnumerator NextLevelDelay()
    {
        var wait = new WaitForSeconds(1f);
        while (NextLevelTime > 0)
        {
            yield return wait;
            if (NextTime.IsAlive()) NextTime!.Value = "(" + NextLevelTime.ToString(CultureInfo.InvariantCulture) + ")";
            NextLevelTime -= 1;
        }
        _nextArenaDue = true;
        if (!Online || Net.IsMasterClient) NextBtnClick();
    }

    // A new master takes up what the old one left: rewards not yet paid, a next arena not yet loaded.
    private void TakeOverResults()
    {
        if (_matchEnded) PayRewards();
        if (_nextArenaDue) NextBtnClick();
    }

    /// <summary>Arenas are drawn from these build indices, inclusive, the current one included.</summary>
    public static int NextArena(RandomSource random) =>
        random.Range(NetVocabulary.Scenes.FirstRandomArena, NetVocabulary.Scenes.LastRandomArena + 1);

    /// <summary>On the master: loads a random arena for the whole room, once. Elsewhere nothing happens.</summary>
    public void NextBtnClick()
    {
        if (Online && !Net.IsMasterClient) return;
        LoadForRoom(NextArena(World.Random));
    }

    /// <summary>Replays the arena chosen in the menu (the master decides for the room).</summary>
    public void Restart()
    {
        var room = QuorvRoom.quorvRoom;
        if (room != null) room.isGameLoaded = true;
        if (Online && !Net.IsMasterClient) return;
        LoadForRoom(MultiplayerSettings.multiplayersetting?.SelectedLevel ?? NetVocabulary.Scenes.DefaultLevel);
    }

    private void LoadForRoom(int buildIndex)
    {
        if (_levelRequested || _leaving) return;
        _levelRequested = true;
        RequestedArena = buildIndex;
        var room = QuorvRoom.quorvRoom;
        if (room != null) room.isGameLoaded = true;
        Log.Info("Loading arena " + buildIndex.ToString(CultureInfo.InvariantCulture));
        if (Online) Net.LoadLevel(buildIndex);
        else World.Scenes.LoadScene(buildIndex);
    }

    /// <summary>Leave: the loading panel for 4 seconds, then out of the room and back to the menu.</summary>
    public void OnLeaveRoom_Btn()
    {
        if (_leaving) return;
        _leaving = true;
        SetPaused(false);
        if (loadingScreen.IsAlive()) loadingScreen!.SetActive(true);
        StartCoroutine(LeaveAfter(4f));
    }

    private IEnumerator LeaveAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        GoBackToMenu();
    }

    public void GoBackToMenu()
    {
        RoomExit.DestroyRoomController();
        if (Online || RoomExit.StillInRoom) StartCoroutine(RoomExit.LeaveThenLoadMenu());
        else World.Scenes.LoadScene(MultiplayerSettings.multiplayersetting?.menuScene ?? GameScenes.MenuIndex);
    }
}
