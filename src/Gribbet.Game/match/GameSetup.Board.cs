using System.Globalization;
using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>The view id of the fighter that owns a scoreboard row; on the row's name text.</summary>
public sealed class SlotOwner : Component
{
    public int PlyrviewID;
}

/// <summary>One kill-feed line: its text, and when it came, so old lines fade and go.</summary>
public sealed class DeathStats : Component
{
    public Text? DeathDisplayText;
    /// <summary>The portrait of the fighter who died, at the end of the line beside its name.</summary>
    public Image? DeathImage;
    public double ShownAt;

    /// <summary>Shows the picture on the slot's colour at the line's end; no picture hides it.</summary>
    public void ShowPortrait(string? picture, Color colour)
    {
        if (!DeathImage.IsAlive()) DeathImage = GameObject.GetComponentInChildren<Image>(true);
        if (DeathImage == null) return;
        DeathImage.Picture = picture;
        DeathImage.Color = colour;
        DeathImage.GameObject.SetActive(picture != null);
    }

    public void SetStats(string killer, string killed, int deathby, int KillerColor)
    {
        if (!DeathDisplayText.IsAlive()) DeathDisplayText = GetComponent<Text>();
        if (DeathDisplayText == null) return;
        DeathDisplayText.Value = GameSetup.KillLine(killer, killed, deathby);
        var gs = GameSetup.GS;
        DeathDisplayText.Color = gs != null && gs.Colors.Length > 0 ? gs.Colors[0] : Color.White;
        DeathDisplayText.Backing = GameSetup.FeedBacking;
    }
}

// The scoreboard and the kill feed. Each peer draws its own board from the kill counts the master's kill
// messages write into it; the order is the ranking game over pays by, so it must be the same everywhere.
public sealed partial class GameSetup
{
    public const int MaxSlots = 8;
    /// <summary>The name of a row that no fighter took.</summary>
    public const string EmptySlotName = "Player???";
    /// <summary>Kill-feed lines kept on screen; older ones go.</summary>
    public const int FeedLines = 5;
    /// <summary>Seconds a kill-feed line stays before it fades out over <see cref="FeedFadeSeconds"/>.</summary>
    public const float FeedHoldSeconds = 5f;
    public const float FeedFadeSeconds = 1.5f;
    /// <summary>The plate under each kill-feed line's letters, the board rows' colour: red text reads over any scenery.</summary>
    public static readonly Color FeedBacking = new(0.05f, 0.06f, 0.10f, 0.72f);

    /// <summary>The slot palette.</summary>
    public Color[] Colors = DefaultColors();
    public Transform? Scorelist;
    public string[] playerNames = EmptyNames();
    public Text?[] playerNameTexts = new Text?[MaxSlots];
    public int[] playerScores = new int[MaxSlots];
    public Text?[] playerScoreText = new Text?[MaxSlots];
    /// <summary>Each row's ping text (bots show none).</summary>
    public Text?[] playerPingText = new Text?[MaxSlots];
    /// <summary>Each row's portrait: the picture of the character its fighter plays, on the slot's colour.</summary>
    public Image?[] PlayerImages = new Image?[MaxSlots];
    /// <summary>The character each row's fighter plays; -1 until a fighter registers there.</summary>
    public int[] playerCharacters = NoCharacters();
    public Transform?[] scoreOrder = new Transform?[MaxSlots];
    /// <summary>Sum of the kills when the board was last drawn.</summary>
    public int scoreTotal;
    /// <summary>Parent of the kill-feed lines.</summary>
    public Transform? DeathBoard;
    /// <summary>The line copied for each kill.</summary>
    public GameObject? DeathLineTemplate;

    // The counts and names the board was last drawn from: any change redraws it, not only a change of the sum.
    private readonly int[] _drawnScores = new int[MaxSlots];
    private readonly string[] _drawnNames = new string[MaxSlots];
    private readonly int[] _ranking = new int[MaxSlots];
    private bool _boardDrawn;

    public static Color[] DefaultColors() =>
    [
        new(0.95f, 0.30f, 0.25f), new(0.25f, 0.55f, 0.95f), new(0.35f, 0.85f, 0.35f), new(0.98f, 0.82f, 0.20f),
        new(0.75f, 0.40f, 0.90f), new(0.20f, 0.85f, 0.85f), new(1.00f, 0.55f, 0.15f), new(0.95f, 0.45f, 0.70f),
    ];

    private static int[] NoCharacters()
    {
        var characters = new int[MaxSlots];
        Array.Fill(characters, -1);
        return characters;
    }

    private static string[] EmptyNames()
    {
        var names = new string[MaxSlots];
        Array.Fill(names, EmptySlotName);
        return names;
    }

    private int Slots => Math.Min(MaxSlots, playerScores.Length);

    private void StartBoard()
    {
        Array.Fill(_drawnNames, "");
        // Practice has no room to register anyone: the first row is this player's.
        if (!Online && !IsTaken(playerNames[0]))
        {
            SetSlot(1, 0, Profile.Name.Length > 0 ? Profile.Name : "You");
            SetCharacter(1, FighterTemplates.SelectedCharacter());
        }
        DrawBoard();
    }

    // ---- what the fighters' wiring calls ----------------------------------------------------------

    /// <summary>
    /// The board side of a fighter's registration (its "AddPlayerToGS" on the master, "SyncGSWithClients" elsewhere):
    /// row <paramref name="slotNumber"/> - 1 shows the name in the slot's colour and belongs to the fighter's view.
    /// </summary>
    public bool SetSlot(int slotNumber, int viewId, string name)
    {
        int i = slotNumber - 1;
        if (i < 0 || i >= Slots) return false;
        playerNames[i] = string.IsNullOrEmpty(name) ? EmptySlotName : name;
        _rowActor[i] = Net.FindView(viewId)?.OwnerActor ?? 0;
        var text = i < playerNameTexts.Length ? playerNameTexts[i] : null;
        if (text.IsAlive())
        {
            text!.Value = playerNames[i];
            if (i < Colors.Length) text.Color = Colors[i];
            var owner = text.GetComponent<SlotOwner>() ?? text.AddComponent<SlotOwner>();
            owner.PlyrviewID = viewId;
        }
        return true;
    }

    /// <summary>
    /// The portrait side of a registration: row <paramref name="slotNumber"/> - 1 shows the picture of the
    /// character (its entry of <see cref="CharacterImages"/>). A slot or character out of range changes nothing.
    /// </summary>
    public bool SetCharacter(int slotNumber, int character)
    {
        int i = slotNumber - 1;
        if (i < 0 || i >= Slots || i >= playerCharacters.Length || CharacterImageOf(character) is not { } picture) return false;
        playerCharacters[i] = character;
        var image = i < PlayerImages.Length ? PlayerImages[i] : null;
        if (image.IsAlive())
        {
            image!.Picture = picture;
            if (i < Colors.Length) image.Color = Colors[i];
        }
        return true;
    }

    /// <summary>The slot index of the taken row with this name; -1 when no row has it.</summary>
    public int SlotNamed(string? name)
    {
        if (!IsTaken(name)) return -1;
        for (int i = 0; i < Slots; i++) if (string.Equals(playerNames[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The portrait picture row <paramref name="slot"/> (an index) shows; null before its fighter registers.</summary>
    public string? PortraitOfSlot(int slot) =>
        slot >= 0 && slot < playerCharacters.Length ? CharacterImageOf(playerCharacters[slot]) : null;

    /// <summary>
    /// The master's count of a kill (the board side of "AddKill"): the killer's slot gains one, the feed shows the
    /// line. Returns the slot's new count for "SyncKill", or -1 when this peer is not the master or the slot is unknown.
    /// The board, not a fighter's copy, holds the count: a fighter owned elsewhere starts each life on the master at 0.
    /// </summary>
    public int CountKill(int killerNoInRoom, string killerName, string killedName, int weaponUsed, int killerColor)
    {
        // After the game over the board is final: a report that reaches the master later counts for nothing.
        if (Online && !Net.IsMasterClient || _matchEnded) return -1;
        int i = killerNoInRoom - 1;
        if (i < 0 || i >= Slots) return -1;
        int score = playerScores[i] == int.MaxValue ? int.MaxValue : playerScores[i] + 1;
        ApplyKill(killerNoInRoom, score, killerName, killedName, weaponUsed, killerColor);
        return score;
    }

    /// <summary>
    /// The master's count of a fall (the board side of "DeductKill"): one kill less, never below 0. Returns the new
    /// count for "SyncKill", or -1 when nothing changed (not the master, unknown slot, no kills to lose: no line).
    /// </summary>
    public int CountDeduction(int slotNumber, string killerName, string killedName, int weaponUsed, int killerColor)
    {
        if (Online && !Net.IsMasterClient || _matchEnded) return -1;
        int i = slotNumber - 1;
        if (i < 0 || i >= Slots || playerScores[i] <= 0) return -1;
        ApplyKill(slotNumber, playerScores[i] - 1, killerName, killedName, weaponUsed, killerColor);
        return playerScores[i];
    }

    /// <summary>A count decided by the master (the board side of "SyncKill"): the slot takes it and the feed shows the line.</summary>
    public bool ApplyKill(int slotNumber, int score, string killerName, string killedName, int weaponUsed, int killerColor)
    {
        if (!TakeCount(slotNumber, score, "kill")) return false;
        DisplayDeathStats(killerName, killedName, weaponUsed, killerColor);
        return true;
    }

    /// <summary>
    /// A slot's count as the master decided it, without a feed line (a registration, a count heard long after it
    /// was made). Every write of a count goes through here.
    /// </summary>
    public bool TakeCount(int slotNumber, int score, string how)
    {
        int i = slotNumber - 1;
        if (i < 0 || i >= Slots) return false;
        playerScores[i] = Math.Max(0, score);
        World.Module<FightStats>().Count(Net.Time, slotNumber, playerScores[i], how, _countingReport.Actor, _countingReport.Id);
        // The slot's fighter mirrors its row: a joiner hears the board after the registration of a fighter that has killed since.
        foreach (var p in Players)
            if (p.IsAlive() && p.GetComponent<NetworkPlayer>() is { } np && np.MyNoinRoom == slotNumber) np.Kills = playerScores[i];
        // A count the master made before its game over may land here after this peer's clock ended: it still
        // belongs to the match's final board.
        if (_matchEnded)
        {
            World.Module<FightStats>().LastBoard = Board();
            DrawResults();
        }
        return true;
    }

    // ---- the board --------------------------------------------------------------------------------

    protected override void LateUpdate()
    {
        RefreshBoard();
        FadeFeed();
        RefreshPings();
    }

    /// <summary>Redraws the board when any count or name changed since it was last drawn.</summary>
    public void RefreshBoard()
    {
        int n = Slots;
        bool changed = !_boardDrawn;
        for (int i = 0; i < n && !changed; i++)
            changed = playerScores[i] != _drawnScores[i] || !string.Equals(playerNames[i], _drawnNames[i], StringComparison.Ordinal);
        if (changed) DrawBoard();
    }

    private void DrawBoard()
    {
        _boardDrawn = true;
        int n = Slots;
        int total = 0;
        for (int i = 0; i < n; i++)
        {
            _drawnScores[i] = playerScores[i];
            _drawnNames[i] = playerNames[i];
            total += playerScores[i];
        }
        scoreTotal = total;
        Rank(playerScores, playerNames, _ranking, n);
        for (int place = 0; place < n; place++)
        {
            var row = place < scoreOrder.Length ? scoreOrder[_ranking[place]] : null;
            if (!row.IsAlive()) continue;
            row!.SetSiblingIndex(place);
            // Rows nobody took stay out of sight; they rank below every taken row.
            row.GameObject.SetActive(IsTaken(playerNames[_ranking[place]]));
        }
        for (int i = 0; i < n; i++)
        {
            var text = i < playerScoreText.Length ? playerScoreText[i] : null;
            if (text.IsAlive()) text!.Value = Texts.Of(playerScores[i]);
        }
    }

    /// <summary>
    /// The ranking: taken rows before empty ones, then more kills first, then the lower slot number first, so
    /// every peer that holds the same counts draws the same board.
    /// </summary>
    public static void Rank(int[] scores, string[] names, int[] ranking, int count)
    {
        for (int i = 0; i < count; i++) ranking[i] = i;
        // Insertion sort: at most eight rows, and no allocation.
        for (int i = 1; i < count; i++)
        {
            int slot = ranking[i];
            int j = i - 1;
            while (j >= 0 && Before(slot, ranking[j], scores, names)) { ranking[j + 1] = ranking[j]; j--; }
            ranking[j + 1] = slot;
        }
    }

    private static bool Before(int a, int b, int[] scores, string[] names)
    {
        bool takenA = IsTaken(names[a]), takenB = IsTaken(names[b]);
        if (takenA != takenB) return takenA;
        if (scores[a] != scores[b]) return scores[a] > scores[b];
        return a < b;
    }

    private static bool IsTaken(string? name) => !string.IsNullOrEmpty(name) && name != EmptySlotName;

    /// <summary>The slot index at each place, top first, as the board stands now.</summary>
    public int[] Standings()
    {
        RefreshBoard();
        var ranking = new int[Slots];
        Rank(playerScores, playerNames, ranking, ranking.Length);
        return ranking;
    }

    // The player whose fighter holds each row; 0 for a bot (the room's) or a row nobody took.
    private readonly int[] _rowActor = new int[MaxSlots];

    /// <summary>
    /// A player who leaves before the game over leaves the board with its kills, on every peer alike: a joiner,
    /// who never hears of the leaver, draws the same board, and no place goes to someone no longer there.
    /// </summary>
    public override void OnPlayerLeftRoom(NetPlayer otherPlayer)
    {
        if (_matchEnded || otherPlayer.ActorNumber <= 0) return;
        for (int i = 0; i < Slots; i++)
        {
            if (_rowActor[i] != otherPlayer.ActorNumber) continue;
            _rowActor[i] = 0;
            playerNames[i] = EmptySlotName;
            playerScores[i] = 0;
            World.Module<FightStats>().Count(Net.Time, i + 1, 0, "left");
            playerCharacters[i] = -1;
            var text = i < playerNameTexts.Length ? playerNameTexts[i] : null;
            if (text.IsAlive()) text!.Value = EmptySlotName;
            var image = i < PlayerImages.Length ? PlayerImages[i] : null;
            if (image.IsAlive()) image!.Picture = null;
        }
        PublishBoard();
    }

    /// <summary>The taken rows, top first, with their kills.</summary>
    public List<(string Name, int Kills)> Board()
    {
        var board = new List<(string, int)>(Slots);
        foreach (int slot in Standings())
            if (IsTaken(playerNames[slot])) board.Add((playerNames[slot], playerScores[slot]));
        return board;
    }

    private void RefreshPings()
    {
        if (!Online || Time.FrameCount % 15 != 0) return;
        for (int i = 0; i < Slots && i < playerPingText.Length; i++)
        {
            var text = playerPingText[i];
            if (!text.IsAlive()) continue;
            string value = "";
            var owner = i < playerNameTexts.Length && playerNameTexts[i].IsAlive() ? playerNameTexts[i]!.GetComponent<SlotOwner>() : null;
            if (owner != null && Net.FindView(owner.PlyrviewID)?.Owner is { } player
                && player.TryGetInt(NetVocabulary.PlayerProps.Ping, out int ms))
                value = PingText(ms);
            text!.Value = value;
        }
    }

    // ---- the kill feed ----------------------------------------------------------------------------

    /// <summary>The kill-feed text of a death: melee "Killed", explosion "'Bombed'", a fall "killed Himself".</summary>
    public static string KillLine(string killer, string killed, int weaponUsed) =>
        KillLines.Get((killer, killed, weaponUsed), static k => MakeKillLine(k.Killer, k.Killed, k.Weapon));

    // The same few pairs of fighters meet all match: each line is made once per thread (a world keeps to one).
    [ThreadStatic] private static LineCache<(string Killer, string Killed, int Weapon)>? _killLines;
    private static LineCache<(string Killer, string Killed, int Weapon)> KillLines => _killLines ??= new LineCache<(string, string, int)>();

    private static string MakeKillLine(string killer, string killed, int weaponUsed) => weaponUsed switch
    {
        NetVocabulary.WeaponUsed.Melee => killer + "Killed" + killed,
        NetVocabulary.WeaponUsed.Explosion => killer + "   'Bombed'   " + killed,
        _ => killer + "killed Himself",
    };

    /// <summary>Adds one kill-feed line; the oldest goes when more than <see cref="FeedLines"/> are shown.</summary>
    public void DisplayDeathStats(string _KillerName, string _KilledName, int _WeaponUsed, int _Killercolor)
    {
        if (!DeathBoard.IsAlive() || DeathLineTemplate == null) return;
        var line = SpareLine() ?? GameObject.Instantiate(DeathLineTemplate, DeathBoard);
        line.SetActive(true);
        var stats = line.GetComponent<DeathStats>() ?? line.AddComponent<DeathStats>();
        stats.DeathDisplayText = line.GetComponent<Text>() ?? stats.DeathDisplayText;
        stats.ShownAt = Time.Now;
        stats.SetStats(_KillerName, _KilledName, _WeaponUsed, _Killercolor);
        int killed = SlotNamed(_KilledName);
        stats.ShowPortrait(PortraitOfSlot(killed), ColorOf(killed));
        while (DeathBoard!.ChildCount > FeedLines) RemoveLine(DeathBoard.GetChild(0).GameObject);
    }

    // Lines that left the board, kept out of sight for the next kills: a match full of kills and falls copies a
    // line only as often as the feed holds more at once.
    private readonly Stack<GameObject> _spareLines = new();

    private void RemoveLine(GameObject line)
    {
        // Out of the board at once, so the count above holds in this frame.
        line.Transform.SetParent(null);
        line.SetActive(false);
        if (_spareLines.Count < FeedLines * 2) _spareLines.Push(line);
        else GameObject.Destroy(line);
    }

    /// <summary>A line that left the board, back at the board's end; null when none is kept.</summary>
    private GameObject? SpareLine()
    {
        while (_spareLines.TryPop(out var line))
        {
            if (!line.IsAlive()) continue;
            line.Transform.SetParent(DeathBoard, false);
            return line;
        }
        return null;
    }

    private void FadeFeed()
    {
        if (!DeathBoard.IsAlive()) return;
        double now = Time.Now;
        for (int i = DeathBoard!.ChildCount - 1; i >= 0; i--)
        {
            var line = DeathBoard.GetChild(i).GameObject.GetComponent<DeathStats>();
            if (line?.DeathDisplayText == null) continue;
            double age = now - line.ShownAt;
            if (age >= FeedHoldSeconds + FeedFadeSeconds) { RemoveLine(line.GameObject); continue; }
            float alpha = age <= FeedHoldSeconds ? 1f : 1f - (float)((age - FeedHoldSeconds) / FeedFadeSeconds);
            var c = line.DeathDisplayText.Color;
            line.DeathDisplayText.Color = new Color(c.R, c.G, c.B, alpha);
            line.DeathDisplayText.Backing = FeedBacking with { A = FeedBacking.A * alpha };
            if (line.DeathImage.IsAlive()) line.DeathImage!.Color = line.DeathImage.Color with { A = alpha };
        }
    }

    /// <summary>The kill-feed lines shown now, oldest first.</summary>
    public List<string> FeedTexts()
    {
        var lines = new List<string>();
        if (!DeathBoard.IsAlive()) return lines;
        for (int i = 0; i < DeathBoard!.ChildCount; i++)
            if (DeathBoard.GetChild(i).GameObject.GetComponent<DeathStats>()?.DeathDisplayText is { } t) lines.Add(t.Value);
        return lines;
    }
}
