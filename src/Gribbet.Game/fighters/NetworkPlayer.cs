using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Game;

/// <summary>
/// A fighter's identity in the match (slot number, name, colour, character, team, kills), its registration with
/// the match controller through the master, its place in the arena camera, and its health and kill traffic.
/// Every peer knows the fighter's slot: the slot's view id travels in the spawn data.
/// </summary>
public sealed class NetworkPlayer : NetBehaviour, IFighterHooks, IPooledReset
{
    public const string PlayerTag = "Player";
    public const string EnemyTag = "Enemy";
    /// <summary>Seconds from the death behaviour to the death effect, and from there to the fighter's destroy.</summary>
    public const float DeathEffectDelay = 1.5f, DestroyDelay = 3f;
    /// <summary>Health rising during recovery is shared at most this often; a loss is shared at once.</summary>
    public const float HealthShareInterval = 0.1f;
    /// <summary>A kill older than this when it reaches a peer (a buffered one, for a joiner) adds no feed line.</summary>
    public const double FeedLineMaxAge = 6.0;

    public NetView? PV;
    /// <summary>Team index: the slot's team - 1 (0 or 1).</summary>
    public int myteam;
    /// <summary>The kit's controller of this fighter (human or bot).</summary>
    public Fighter? controller;
    /// <summary>The slot that spawned this fighter; set on the peer that owns it.</summary>
    public QuorvPlayer? _quorvPlayer;
    public string MyName = "";
    public int Kills;
    public WorldText? PlayerNameDisplay;
    public WorldBar? HealthBar;
    public int MyColor;
    public int MyNoinRoom;
    /// <summary>Marks this peer's own fighter.</summary>
    public ShapeRenderer? Indicator;
    /// <summary>The ring at its feet in the slot's colour, and the team mark over it (shown in the team game).</summary>
    public ShapeRenderer? SlotRing, TeamMark;
    public int MyCharacter;
    /// <summary>Set once a kill has been credited for this life.</summary>
    public bool iskilled;

    /// <summary>The slot of this fighter on every peer (from the spawn data).</summary>
    public QuorvPlayer? Slot { get; private set; }
    public Fighter? Fighter => controller;
    public bool IsBot => GameObject.CompareTag(EnemyTag);
    /// <summary>Registered with the match controller on this peer.</summary>
    public bool Registered { get; private set; }

    private float _sharedHealth = float.NaN;
    private float _nextHealthShareAt;
    private bool _endOfLifeRunning;
    private bool _deathSeen;

    /// <summary>Fighters act while the match takes input: not while this peer is paused, nor after the game over.</summary>
    public static bool FightGoesOn => GameSetup.GS is not { } gs || gs.TakesInput;

    /// <summary>Whether this peer runs the fighter's logic: its owner (the master for bots).</summary>
    public static bool OwnedHere(GameObject go)
    {
        var v = go.GetComponent<NetView>();
        return v != null && v.IsMine;
    }

    // Its handlers on its own fighter are added once: the tree is kept whole, so they stand for every life.
    [NonSerialized] private bool _wired;

    protected override void Awake()
    {
        PV = GetComponent<NetView>();
        controller = GetComponent<Fighter>();
        if (controller == null || _wired) return;
        _wired = true;
        controller.Health.Died += _ => OnDied();
        controller.DeathStarted += _ => OnDeathPlayer();
    }

    protected override void Start()
    {
        if (!_builtKnown) RememberBuilt();
        PV = GetComponent<NetView>();
        if (PV != null && PV.TryGetSpawnInt(0, out int slotView)) Slot = QuorvPlayer.Of(slotView);
        AddPlayertoCam();
        var stats = World.Module<FightStats>();
        if (Slot?.PV != null && !stats.SlotsSeen.Add(Slot.PV.ViewID)) stats.Respawns++;
        ApplyTeam();
        if (PV != null && PV.IsMine) InitialValues();
        else if (Slot != null && Slot.MyNumber > 0) ShowIdentity(Slot.MyNumber, NameFromSlot());
    }

    private string NameFromSlot()
    {
        if (Slot == null) return MyName;
        if (Slot.IsBot) return Slot.BotName;
        return PV?.Owner?.NickName ?? MyName;
    }

    /// <summary>Team games pit the two teams against each other; free-for-all makes everyone a foe (team 0).</summary>
    private void ApplyTeam()
    {
        if (Slot == null || controller == null) return;
        myteam = Math.Max(0, Slot.MyTeam - 1);
        controller.Team = Slot.GameMode == 1 ? Slot.MyTeam : 0;
    }

    private void InitialValues()
    {
        var slot = Slot;
        _quorvPlayer = slot;
        if (slot == null || controller == null) return;
        MyNoinRoom = slot.MyNumber;
        MyColor = slot.MyColor;
        MyName = slot.IsBot ? slot.BotName : Net.NickName;
        if (!slot.IsBot) MyCharacter = FighterTemplates.SelectedCharacter();
        else MyCharacter = slot.MyBotCharacter;
        Kills = KillsOnBoard(MyNoinRoom);
        if (Indicator != null) Indicator.Enabled = !slot.IsBot;
        if (!slot.IsBot) World.Module<LocalFighter>().Player = this;
        if (controller is ThirdPersonController human)
        {
            human.CameraReference = Camera.Main?.Transform;
            if (World.TryModule<GameContext>()?.Options is { Autopilot: true } options) human.SetAutopilot(options.AutopilotLevel);
        }
        ShowIdentity(MyNoinRoom, MyName);
        SyncStatsOnNetwork(MyNoinRoom);
        QuorvRoom.quorvRoom?.SortLists();
    }

    private static int KillsOnBoard(int number)
    {
        var gs = GameSetup.GS;
        int i = number - 1;
        return gs != null && i >= 0 && i < gs.playerScores.Length ? gs.playerScores[i] : 0;
    }

    // Values, not boxes: a registration goes with every life.
    public void SyncStatsOnNetwork(int NumberinRoom) =>
        PV?.RPC(NetVocabulary.Rpcs.AddPlayerToGS, RpcTarget.MasterClient, NetValue.Int(PV.ViewID), NetValue.String(MyName), NetValue.Int(NumberinRoom),
            NetValue.Int(MyColor), NetValue.Int(MyCharacter));

    // ---- registration --------------------------------------------------------------------------------

    /// <summary>The master registers the fighter and passes the registration on, with the slot's kill count.</summary>
    [NetRpc(RpcCaller.OwnerOnly)]
    public void AddPlayerToGS(int ViewId, string myname, int myNoInRoom, int Color, int myCharacter)
    {
        if (!Net.IsMasterClient || PV == null || ViewId != PV.ViewID) return;
        if (!Register(myname, myNoInRoom, myCharacter)) return;
        int kills = KillsOnBoard(myNoInRoom);
        PV.RPC(NetVocabulary.Rpcs.SyncGSWithClients, RpcTarget.OthersBufferedLast, NetValue.Int(PV.ViewID), NetValue.String(MyName), NetValue.Int(myNoInRoom),
            NetValue.Int(Color), NetValue.Int(myCharacter), NetValue.Int(kills));
    }

    [NetRpc(RpcCaller.MasterOnly)]
    public void SyncGSWithClients(int ViewId, string NameIn, int MyNumber, int Colour, int character, int kills)
    {
        if (PV == null || ViewId != PV.ViewID) return;
        bool already = Registered;
        if (!Register(NameIn, MyNumber, character)) return;
        // A joiner learns the slot's count here (the master's count, carried with the registration).
        var gs = GameSetup.GS;
        gs?.TakeCount(MyNumber, kills, "registration");
        Kills = Math.Max(0, kills);
        if (!already) Log.Info("Sync Adding PLayer" + MyNumber);
    }

    private bool Register(string name, int number, int character)
    {
        var gs = GameSetup.GS;
        if (gs == null || gs.SlotOf(number) < 0) return false;
        gs.SetSlot(number, PV?.ViewID ?? 0, name);
        MyCharacter = FighterTemplates.Clamp(character);
        gs.SetCharacter(number, MyCharacter);
        ShowIdentity(number, name);
        // One entry per slot: a new life takes the place of the last one.
        var players = gs.Players;
        for (int i = players.Count - 1; i >= 0; i--)
        {
            var p = players[i];
            if (!p.IsAlive() || p == GameObject || p.GetComponent<NetworkPlayer>()?.MyNoinRoom == number) players.RemoveAt(i);
        }
        players.Add(GameObject);
        Registered = true;
        return true;
    }

    private void ShowIdentity(int number, string name)
    {
        MyNoinRoom = number;
        if (!string.IsNullOrEmpty(name)) MyName = name;
        var gs = GameSetup.GS;
        var colour = gs?.ColorOf(Slot?.MyColor ?? number - 1) ?? Color.White;
        if (Slot != null) MyColor = Slot.MyColor;
        FighterOverhead.Show(this, IsBot ? BotTag(MyName) : MyName, colour, Slot?.MyTeam ?? 0, Slot?.GameMode == 1);
    }

    // A bot's tag, made again only when its name changed: a kept bot mostly comes back under the same name.
    [NonSerialized] private string? _tagOf, _tag;

    private string BotTag(string name)
    {
        if (_tag == null || name != _tagOf) { _tagOf = name; _tag = name + " (bot)"; }
        return _tag;
    }

    // ---- camera ------------------------------------------------------------------------------------

    /// <summary>Every peer frames the fighter from its start; its death takes it out again.</summary>
    public void AddPlayertoCam()
    {
        var targets = GameSetup.GS?.CameraTargets;
        if (targets != null && !targets.Contains(Transform)) targets.Add(Transform);
    }

    public void RemoveFromCam() => GameSetup.GS?.CameraTargets.Remove(Transform);

    // ---- health --------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (controller == null) return;
        if (HealthBar != null) HealthBar.Value = controller.Health.Fraction;
        if (PV == null || !PV.IsMine) return;
        HealthSync(false);
    }

    /// <summary>Shares the owner's health: at once when it fell, at most every <see cref="HealthShareInterval"/> while it recovers.</summary>
    public void HealthSync(bool now)
    {
        if (controller == null || PV == null || !PV.IsMine) return;
        float h = controller.Health.CurrentHealth;
        if (h == _sharedHealth) return;
        bool fell = float.IsNaN(_sharedHealth) || h < _sharedHealth;
        if (!now && !fell && Time.Now < _nextHealthShareAt) return;
        _sharedHealth = h;
        _nextHealthShareAt = Time.Now + HealthShareInterval;
        PV.RPC(NetVocabulary.Rpcs.SyncHealth, RpcTarget.AllBufferedLast, NetValue.Int(PV.ViewID), NetValue.Float(h));
    }

    [NetRpc(RpcCaller.OwnerOnly)]
    public void SyncHealth(int ViewID, float _newhealth)
    {
        if (PV == null || ViewID != PV.ViewID || PV.IsMine || controller == null) return;
        if (!float.IsFinite(_newhealth)) return;
        if (controller.Health.IsDead) return;
        controller.Health.CurrentHealth = _newhealth;
    }

    // ---- sprint trail --------------------------------------------------------------------------------

    /// <summary>
    /// The owner's sprint began (a trail time above 0) or ended (0): every peer, the owner included, shows it.
    /// The call is only about the view that carries it, so no peer can switch another fighter's trail.
    /// </summary>
    [NetRpc(RpcCaller.OwnerOnly)]
    public void SyncSprintTrail(int ViewID, float trailtime)
    {
        if (PV == null || ViewID != PV.ViewID || !float.IsFinite(trailtime)) return;
        if (controller?.Motor is NetMotor motor) motor.SetTrailTime(Math.Clamp(trailtime, 0f, NetMotor.MaxTrailTime));
    }

    // ---- hits, deaths and kills ------------------------------------------------------------------------

    /// <summary>
    /// A hit this peer applied to its own fighter: share the health and, when the hit killed, report the kill to
    /// the master, once per life whatever else (another hit, a fall) finds the fighter dead later.
    /// </summary>
    public void OnHitApplied(NetworkPlayer? attacker, int weapon)
    {
        HealthSync(true);
        if (controller == null || !controller.Health.IsDead || iskilled) return;
        iskilled = true;
        if (attacker == null || attacker.PV == null) return;
        Log.Info(attacker.KilledLine());
        GameSetup.GS?.ReportKill(attacker.MyNoinRoom, attacker.MyName, MyName, weapon, attacker.MyColor, attacker.PV.ViewID);
    }

    // The victim's log line for a killer, by the killer's name: every life of a fighter is a new object, the names recur.
    [ThreadStatic] private static LineCache<string>? _killedLines;

    private string KilledLine() =>
        (_killedLines ??= new LineCache<string>(64, StringComparer.Ordinal)).Get(Name, static name => "Killed=>" + name);

    // ---- what hazards and blasts need (IFighterHooks) ------------------------------------------------------

    int IFighterHooks.ViewId => PV?.ViewID ?? 0;
    bool IFighterHooks.IsOwner => PV != null && PV.IsMine;
    bool IFighterHooks.IsDead => controller == null || controller.IsDead || iskilled;
    void IFighterHooks.OnFell() => ReportFall();

    /// <summary>A blast this peer applied to its own fighter: credited to the thrower's fighter, or no one for its own.</summary>
    void IFighterHooks.OnBlastApplied(int throwerViewId, int weaponUsed) =>
        OnHitApplied(throwerViewId == 0 ? null : Net.FindView(throwerViewId)?.GetComponent<NetworkPlayer>(), weaponUsed);

    /// <summary>
    /// This peer's own fighter fell out of the arena (the hazards call it): it dies, and unless a hit already
    /// credited this death to someone, the fall costs its slot one kill, counted by the master.
    /// </summary>
    public void ReportFall()
    {
        if (controller == null || PV == null || !PV.IsMine) return;
        bool credited = iskilled;
        iskilled = true;
        if (!controller.Health.IsDead) controller.Health.CurrentHealth = 0f;
        controller.DeathBehaviour();
        if (credited) return;
        GameSetup.GS?.ReportFall(MyNoinRoom, MyName, MyColor, PV.ViewID);
    }

    private void OnDied()
    {
        if (_deathSeen) return;
        _deathSeen = true;
        World.Module<FightStats>().Deaths++;
        RemoveFromCam();
        if (PV != null && PV.IsMine) HealthSync(true);
    }

    /// <summary>The death behaviour ran on the owner: the count stays on the master's board for the next life.</summary>
    public void OnDeathPlayer()
    {
        if (PV == null || !PV.IsMine) return;
        RemoveFromCam();
        if (Slot != null) Slot.MyKills = KillsOnBoard(MyNoinRoom);
    }

    /// <summary>
    /// The owner spawns a networked effect at the fighter; with <paramref name="follow"/> it rides along with the
    /// fighter on every peer (the fighter's view id goes in the spawn data).
    /// </summary>
    public GameObject? SpawnEffect(string effect, bool follow)
    {
        if (PV == null || !PV.IsMine) return null;
        return Net.Module.InstantiateValues(NetEffect.PathOf(effect), Transform.Position + new System.Numerics.Vector3(0, 0.5f, 0),
            Transform.Rotation, 0, [follow ? PV.ViewID : 0], false);
    }

    /// <summary>
    /// The end of a life on its owner: the death effect after a moment, then the fighter goes from every peer.
    /// Timed calls on the world's clock, not a waiting routine, so a death allocates nothing for its waits.
    /// </summary>
    public void BeginEndOfLife()
    {
        if (_endOfLifeRunning) return;
        _endOfLifeRunning = true;
        Invoke(nameof(ShowDeathEffect), DeathEffectDelay);
    }

    private void ShowDeathEffect()
    {
        SpawnEffect(NetEffect.DeathParticles, follow: false);
        Invoke(nameof(EndLife), DestroyDelay);
    }

    private void EndLife()
    {
        if (PV != null && PV.IsMine) Net.Destroy(GameObject);
        _endOfLifeRunning = false;
    }

    public override void OnMasterClientSwitched(NetPlayer newMasterClient)
    {
        // A bot the new master now runs: a fresh brain, and a dying one still ends its life and comes back.
        if (PV == null || !PV.IsMine || controller == null) return;
        // A registration sent to the old master as it left was never passed on: the new master hears it.
        if (!Registered && MyNoinRoom > 0) SyncStatsOnNetwork(MyNoinRoom);
        if (controller is AiController bot && bot.IsAlive)
        {
            // The room's level, as the old master ran it.
            bot.Difficulty = BotLevels.Current;
            bot.Brain.Reset();
        }
        _sharedHealth = float.NaN;
        if (controller.IsDead && !_endOfLifeRunning) BeginEndOfLife();
    }

    // ---- kept for the next life ----------------------------------------------------------------------

    // What the template gave the fighter and play changes: the character, whether the team mark and the arrow show,
    // and the mark's colour (a mark left hidden never wakes, so it is not reset by itself). The tag, bar and ring put
    // their own text and colours back.
    [NonSerialized] private bool _builtKnown;
    [NonSerialized] private int _builtCharacter;
    [NonSerialized] private bool _builtMarkActive, _builtIndicatorOn;
    [NonSerialized] private Color _builtMarkColor;

    private void RememberBuilt()
    {
        _builtKnown = true;
        _builtCharacter = MyCharacter;
        if (TeamMark is { } m)
        {
            _builtMarkActive = m.GameObject.ActiveSelf;
            _builtMarkColor = m.Color;
        }
        if (Indicator != null) _builtIndicatorOn = Indicator.Enabled;
    }

    /// <summary>
    /// The fighter is kept for another life (maybe another slot's): it leaves the match's lists and the camera now,
    /// forgets this life's slot, name, colour, team, kills and health sharing, and its overhead shows what the
    /// template built. Its next Start takes the new life's slot from the spawn data, as a fresh fighter does.
    /// </summary>
    void IPooledReset.ResetForReuse()
    {
        RemoveFromCam();
        if (GameSetup.GS is { } gs) gs.Players.Remove(GameObject);
        if (World.TryModule<LocalFighter>() is { } local && local.Player.Refers(this)) local.Player = null;
        PV = null;
        controller = null;
        _quorvPlayer = null;
        Slot = null;
        Registered = false;
        myteam = 0;
        MyName = "";
        Kills = 0;
        MyColor = 0;
        MyNoinRoom = 0;
        iskilled = false;
        _sharedHealth = float.NaN;
        _nextHealthShareAt = 0f;
        _endOfLifeRunning = false;
        _deathSeen = false;
        if (!_builtKnown) return;
        MyCharacter = _builtCharacter;
        if (TeamMark is { } m)
        {
            m.GameObject.SetActive(_builtMarkActive);
            m.Color = _builtMarkColor;
        }
        if (Indicator != null) Indicator.Enabled = _builtIndicatorOn;
    }
}
