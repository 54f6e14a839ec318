using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Game;

// The kill traffic: a victim's peer reports a kill or a fall, the master counts it and tells the room. It all
// travels on the match controller's scene view, which lives as long as the arena: a call on a fighter's view
// dies with that view, so a count sent as the killer is respawned never reached the others. Each report carries
// its sender's number for it; the sender keeps it until the count comes back and sends it again to a new master,
// so a report that was on its way to a master that left is still counted, once.
public sealed partial class GameSetup
{
    private readonly record struct PendingReport(bool Fall, int Slot, string KillerName, string KilledName, int Weapon, int Color, int KillerViewId, int Id);

    private readonly List<PendingReport> _pendingReports = new();
    // Reports counted here or heard counted, by sender and number: a report sent again after a master change
    // never counts twice.
    private readonly HashSet<(int Actor, int Id)> _countedReports = new(256);
    private int _nextReportId;
    // The count's log line by kind, slot and new count: the same few recur all match. Those up to WarmCounts are
    // made as the arena loads (room for them all and as many again).
    private readonly LineCache<(bool Fall, int Slot, int Score)> _countLines = new(4 * MaxSlots * (WarmCounts + 1));
    /// <summary>Counts a slot's lines are made for ahead of play.</summary>
    private const int WarmCounts = 40;

    private string CountLine(bool fall, int slot, int score) =>
        _countLines.Get((fall, slot, score), static k => string.Concat(k.Fall ? "Deducted Kill" : "Added Kill", Texts.Of(k.Slot), "NewKills", Texts.Of(k.Score)));
    // The report whose count is being written, for the ledger.
    private (int Actor, int Id) _countingReport;

    /// <summary>Reports this peer sent that no count has answered yet.</summary>
    public int PendingReports => _pendingReports.Count;

    /// <summary>This peer's fighter was killed by the fighter in slot <paramref name="killerSlot"/>: the master counts it once.</summary>
    public void ReportKill(int killerSlot, string killerName, string killedName, int weaponUsed, int killerColor, int killerViewId) =>
        Report(new PendingReport(false, killerSlot, killerName, killedName, weaponUsed, killerColor, killerViewId, ++_nextReportId));

    /// <summary>This peer's fighter in slot <paramref name="slot"/> fell with nobody to credit: its slot loses a kill, counted once.</summary>
    public void ReportFall(int slot, string name, int color, int viewId) =>
        Report(new PendingReport(true, slot, name, name, NetVocabulary.WeaponUsed.Fall, color, viewId, ++_nextReportId));

    private void Report(PendingReport r)
    {
        // The board's own part of the frame, whichever hit, blast or fall reported it: a probe counts it apart.
        var probe = World.Probe;
        probe?.Begin();
        try
        {
            World.Module<FightStats>().Report(Net.Time, Net.LocalPlayer?.ActorNumber ?? 0, r.Id, r.Slot, r.Fall ? -1 : +1);
            if (!Online || Net.IsMasterClient)
            {
                // The master counts its own reports at once: one sent to itself through the relay would be lost if it left.
                Count(r, Net.LocalPlayer?.ActorNumber ?? 0);
                return;
            }
            _pendingReports.Add(r);
            Send(r);
        }
        finally { probe?.End(this, nameof(Report)); }
    }

    private void Send(PendingReport r)
    {
        if (r.Fall) Rpc(NetVocabulary.Rpcs.DeductKill, RpcTarget.MasterClient, r.Slot, r.KillerName, r.KilledName, r.Weapon, r.Color, r.KillerViewId, r.Id);
        else Rpc(NetVocabulary.Rpcs.AddKill, RpcTarget.MasterClient, r.Slot, r.KillerName, r.KilledName, r.Weapon, r.Color, r.KillerViewId, r.Id);
    }

    // A new master counts what it still holds itself; every other peer sends its unanswered reports to it.
    private void ResendReports()
    {
        if (_pendingReports.Count == 0) return;
        var pending = _pendingReports.ToArray();
        if (Net.IsMasterClient)
        {
            _pendingReports.Clear();
            foreach (var r in pending) Count(r, Net.LocalPlayer?.ActorNumber ?? 0);
            return;
        }
        foreach (var r in pending) Send(r);
    }

    /// <summary>The master counts a kill on the killer's slot and tells the others the new count.</summary>
    [NetRpc(RpcCaller.Anyone)]
    public void AddKill(int KillerNoInRoom, string KillerName, string KilledName, int WeaponUsed, int Killercolor, int KillerViewID, int reportId, NetMessageInfo info)
    {
        if (!Net.IsMasterClient) return;
        // Anyone may send it, so the master checks that the report comes from whoever controls a fighter of that name.
        if (!SenderControlsFighterNamed(info, KilledName))
        {
            Log.Info("Refused a kill report from " + (info.Sender?.NickName ?? "an unknown sender") + " about " + KilledName);
            if (_countedReports.Add((info.SenderActor, reportId))) Uncounted(info.SenderActor, reportId, FightStats.NotTheVictimsPeer);
            return;
        }
        Count(new PendingReport(false, KillerNoInRoom, KillerName, KilledName, WeaponUsed, Killercolor, KillerViewID, reportId), info.SenderActor);
    }

    /// <summary>The master takes one kill from the fallen fighter's slot (never below 0) and tells the others.</summary>
    [NetRpc(RpcCaller.Anyone)]
    public void DeductKill(int killer, string KillerName, string KilledName, int WeaponUsed, int Killercolor, int KillerviewID, int reportId, NetMessageInfo info)
    {
        if (!Net.IsMasterClient) return;
        // Only the peer that controls the fallen fighter may say it fell, and only about its own slot.
        if (KillerName != KilledName || !SenderControlsFighterNamed(info, KilledName, killer))
        {
            Log.Info("Refused a fall report from " + (info.Sender?.NickName ?? "an unknown sender") + " about " + KilledName);
            if (_countedReports.Add((info.SenderActor, reportId))) Uncounted(info.SenderActor, reportId, FightStats.NotTheVictimsPeer);
            return;
        }
        Count(new PendingReport(true, killer, KillerName, KilledName, NetVocabulary.WeaponUsed.Fall, Killercolor, KillerviewID, reportId), info.SenderActor);
    }

    private void Count(PendingReport r, int reporter)
    {
        if (!_countedReports.Add((reporter, r.Id))) return;
        if (_matchEnded)
        {
            // The board is final at the game over: a report that reaches the master later counts for nothing.
            Uncounted(reporter, r.Id, FightStats.AfterGameOver);
            return;
        }
        if (SlotOf(r.Slot) is var row and >= 0 && !IsTaken(playerNames[row]))
        {
            // A kill by a fighter whose player has left (its row cleared) would wait on the empty row for whoever
            // takes that number next.
            Uncounted(reporter, r.Id, FightStats.NobodysRow);
            return;
        }
        _countingReport = (reporter, r.Id);
        int score = r.Fall
            ? CountDeduction(r.Slot, r.KillerName, r.KilledName, r.Weapon, r.Color)
            : CountKill(r.Slot, r.KillerName, r.KilledName, r.Weapon, r.Color);
        // A fall with no kills to lose changes nothing, but its sender still hears that it was counted.
        if (score < 0 && r.Fall && !_matchEnded && SlotOf(r.Slot) is var i and >= 0 && Online && Net.IsMasterClient)
        {
            score = playerScores[i];
            TakeCount(r.Slot, score, "fall at 0");
        }
        _countingReport = default;
        if (score < 0) return;
        World.Module<FightStats>().CountedReport(Net.Time, reporter, r.Id, r.Slot, r.Fall ? -1 : +1);
        Log.Info(CountLine(r.Fall, r.Slot, score));
        if (Net.FindView(r.KillerViewId)?.GetComponent<NetworkPlayer>() is { } fighter) fighter.Kills = score;
        if (!Online) return;
        Rpc(NetVocabulary.Rpcs.SyncKill, RpcTarget.Others, r.Slot, score, r.KillerName, r.KilledName, r.Weapon, r.Color, r.KillerViewId, reporter, r.Id);
        PublishBoard();
    }

    // A report the master took and counts for nothing: its sender stops waiting for it, so it is not sent again to
    // a later master, which might count it on a board that changed meanwhile.
    private void Uncounted(int reporter, int reportId, string why)
    {
        World.Module<FightStats>().UncountedReport(Net.Time, reporter, reportId, why);
        if (Online && reporter != (Net.LocalPlayer?.ActorNumber ?? 0)) Rpc(NetVocabulary.Rpcs.ReportAnswered, RpcTarget.Others, reporter, reportId);
    }

    /// <summary>The master took this report and counted it for nothing (a refusal is an answer too).</summary>
    [NetRpc(RpcCaller.MasterOnly)]
    public void ReportAnswered(int reporter, int reportId)
    {
        _countedReports.Add((reporter, reportId));
        if (reporter == (Net.LocalPlayer?.ActorNumber ?? 0)) _pendingReports.RemoveAll(r => r.Id == reportId);
    }

    /// <summary>
    /// The master's count after a report: the slot takes it and the feed shows the line (none for a fall that
    /// changed nothing, as on the master). The report's sender stops waiting for it.
    /// </summary>
    [NetRpc(RpcCaller.MasterOnly)]
    public void SyncKill(int Killer, int score, string KillerName_, string KilledName_, int WeaponUsed_, int Killercolor_, int plyrID, int reporter, int reportId)
    {
        _countedReports.Add((reporter, reportId));
        if (reporter == (Net.LocalPlayer?.ActorNumber ?? 0)) _pendingReports.RemoveAll(r => r.Id == reportId);
        int i = SlotOf(Killer);
        if (i < 0) return;
        if (Net.FindView(plyrID)?.GetComponent<NetworkPlayer>() is { } fighter) fighter.Kills = score;
        _countingReport = (reporter, reportId);
        if (WeaponUsed_ == NetVocabulary.WeaponUsed.Fall && playerScores[i] == Math.Max(0, score)) TakeCount(Killer, score, "fall at 0");
        else ApplyKill(Killer, score, KillerName_, KilledName_, WeaponUsed_, Killercolor_);
        _countingReport = default;
    }

    /// <summary>
    /// The whole board as the master holds it, kept by the relay for joiners (the last one only): a count sent on
    /// a fighter's view went with that view, so a joiner never heard it.
    /// </summary>
    private void PublishBoard()
    {
        if (!Online || !Net.IsMasterClient) return;
        var s = playerScores;
        int At(int i) => i < s.Length ? s[i] : 0;
        Rpc(NetVocabulary.Rpcs.SyncBoard, RpcTarget.OthersBufferedLast, At(0), At(1), At(2), At(3), At(4), At(5), At(6), At(7));
    }

    /// <summary>The master's board for a joiner: every slot's count, without feed lines.</summary>
    [NetRpc(RpcCaller.MasterOnly)]
    public void SyncBoard(int s1, int s2, int s3, int s4, int s5, int s6, int s7, int s8)
    {
        Span<int> scores = [s1, s2, s3, s4, s5, s6, s7, s8];
        for (int i = 0; i < Slots && i < scores.Length; i++)
            if (playerScores[i] != Math.Max(0, scores[i])) TakeCount(i + 1, scores[i], "board");
    }

    private bool SenderControlsFighterNamed(NetMessageInfo info, string name, int slot = 0)
    {
        // Every fighter here, registered or not: a registration on its way to a master that left never arrived.
        foreach (var np in World.FindObjectsOfType<NetworkPlayer>())
        {
            if (np.PV == null || np.MyName != name || slot != 0 && np.MyNoinRoom != slot) continue;
            // A bot (a room object) is the master's, whoever the master is now.
            int controller = np.PV.OwnerActor != 0 ? np.PV.OwnerActor : Net.LocalPlayer?.ActorNumber ?? -1;
            if (info.SenderActor == controller) return true;
        }
        return false;
    }
}
