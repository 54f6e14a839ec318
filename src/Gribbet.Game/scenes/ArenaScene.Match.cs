using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// The match's part of every arena: the clock, the start countdown, the scoreboard, the kill feed, pause, the
/// game-over panel, the loading panel and the result stage, wired into the match controller.
/// Objects: "MatchClock" (Countdown) with "MatchClockText"; "CountdownText"; "Scorelist" with rows "ScoreRow1".."ScoreRow8"
/// (each "PlayerName1" with SlotOwner, "PlayerKills1", "PlayerPing1", "PlayerImage1"); "DeathBoard"; "PingText";
/// "GameModePanel0/1"; "PauseButton"; "PausePanel" ("ResumeButton", "PauseLeaveButton"); "GameOverPanel"
/// ("WinnerImage1..3", "WinnerName1..3", "WinnerKills1..3", "WinnerSouls1..3", "NextTimeText", "NextButton", "ReplayButton", "GameOverLeaveButton");
/// "LeavingPanel"; "ResultStage" with "ResultPoint1..3".
/// </summary>
public static class ArenaMatchHud
{
    public static readonly string[] GameModeNames = { "Free For All", "Team Battle" };
    private static readonly Color PanelColor = new(0.05f, 0.06f, 0.10f, 0.72f);
    /// <summary>A scoreboard row's height; its portrait is nearly as tall.</summary>
    private const float RowHeight = 38;
    /// <summary>The side of a kill-feed line's portrait.</summary>
    private const float FeedPortrait = 26;

    public static void Build(GameSetup gs, Canvas canvas)
    {
        var root = canvas.Transform;

        var clockObject = new GameObject("MatchClock");
        var clock = clockObject.AddComponent<Countdown>();
        // Along the edges, the clock, the buttons, the board and the bottom panels keep their strips free of fighters:
        // the arena camera frames the fight in what is left (UiSystem.FreeArea).
        clock.time = UiBuilder.Text(root, "MatchClockText", "", UiBuilder.Top, new Vector2(0, 14), new Vector2(220, 56), fontSize: 46)
            .KeepsEdge(ScreenEdge.Top);

        // The arena's name sits under the clock.
        if (root.FindDeep("ArenaTitleText")?.GameObject.GetComponent<Text>() is { } title)
        {
            gs.levelName = title.Value;
            title.Place(UiBuilder.Top, new Vector2(0, 70), new Vector2(500, 30));
            title.FontSize = 22;
            title.Color = new Color(1, 1, 1, 0.8f);
            title.KeepsEdge(ScreenEdge.Top);
        }

        gs.CountdownText = UiBuilder.Text(root, "CountdownText", "", UiBuilder.Center, new Vector2(0, -60), new Vector2(300, 160), fontSize: 130,
            color: new Color(1f, 0.85f, 0.3f));

        BuildBoard(gs, root);
        BuildFeed(gs, root);

        gs.Ping = UiBuilder.Text(root, "PingText", "", UiBuilder.BottomLeft, new Vector2(16, -16), new Vector2(160, 28), fontSize: 18,
            alignment: TextAnchor.MiddleLeft);
        gs.Ping.Pivot = new Vector2(0, 1);

        gs.GameModeUI = new GameObject?[GameModeNames.Length];
        for (int m = 0; m < GameModeNames.Length; m++)
        {
            var panel = UiBuilder.Panel(root, "GameModePanel" + m, UiBuilder.Bottom, new Vector2(0, -14), new Vector2(240, 34), PanelColor);
            panel.Pivot = new Vector2(0.5f, 1);
            panel.KeepsEdge(ScreenEdge.Bottom);
            UiBuilder.Text(panel.Transform, "GameModeText" + m, GameModeNames[m], UiBuilder.Center, Vector2.Zero, new Vector2(240, 34), fontSize: 20);
            panel.GameObject.SetActive(false);
            gs.GameModeUI[m] = panel.GameObject;
        }

        // Beside the mode: how well the bots of this room play, while there are any.
        var bots = UiBuilder.Text(root, "BotLevelText", "", UiBuilder.Bottom, new Vector2(215, -14), new Vector2(170, 34), fontSize: 18,
            color: new Color(1, 1, 1, 0.8f));
        bots.Pivot = new Vector2(0.5f, 1);
        bots.AddComponent<BotLevelLabel>();

        // The arena's leave button goes through the loading panel like every other way out.
        if (root.FindDeep("LeaveMatchButton")?.GameObject.GetComponent<Button>() is { } leave)
        {
            leave.OnClick.RemoveAllListeners();
            leave.OnClick.AddListener(gs.OnLeaveRoom_Btn);
        }
        UiBuilder.Button(root, "PauseButton", "Pause", UiBuilder.TopRight, new Vector2(-190, 20), new Vector2(120, 50), gs.PauseBtnClick,
            new Color(0.30f, 0.32f, 0.40f)).KeepsEdge(ScreenEdge.Top);

        BuildPause(gs, root);
        BuildGameOver(gs, root);

        var leaving = UiBuilder.Fill(root, "LeavingPanel", new Color(0, 0, 0, 0.85f));
        UiBuilder.Text(leaving.Transform, "LeavingText", "Leaving the match...", UiBuilder.Center, Vector2.Zero, new Vector2(600, 80), fontSize: 36);
        leaving.GameObject.SetActive(false);
        gs.loadingScreen = leaving.GameObject;
        // On a canvas of its own above the arena's, so the HUD added after this (power-ups, the controls
        // hint) stays under the dialog.
        MenuScene.BuildSettings(UiBuilder.Canvas("SettingsCanvas", sortingOrder: 10).Transform);

        var stage = new GameObject("ResultStage");
        gs.ResultStagePoints = new Transform?[3];
        for (int p = 0; p < 3; p++)
        {
            var point = new GameObject("ResultPoint" + (p + 1), stage.Transform);
            // The leader in the middle, a step up; second to its left, third to its right.
            float x = p == 0 ? 0 : p == 1 ? -2.5f : 2.5f;
            point.Transform.Position = new Vector3(x, p == 0 ? 1f : 0.5f, -6f);
            point.Transform.EulerAngles = new Vector3(0, 180, 0);
            gs.ResultStagePoints[p] = point.Transform;
        }
    }

    private static void BuildBoard(GameSetup gs, Transform root)
    {
        var list = UiBuilder.Panel(root, "Scorelist", UiBuilder.TopLeft, new Vector2(16, 16), new Vector2(330, GameSetup.MaxSlots * (RowHeight + 2) + 8), Color.Clear);
        list.Pivot = Vector2.Zero;
        list.ChildLayout = LayoutDirection.Vertical;
        list.Spacing = 2;
        // Only the rows shown count: a board of three players claims three rows' height.
        list.KeepsEdge(ScreenEdge.Left, byChildren: true);
        gs.Scorelist = list.Transform;
        for (int i = 0; i < GameSetup.MaxSlots; i++)
        {
            string n = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var row = UiBuilder.Panel(list.Transform, "ScoreRow" + n, UiBuilder.TopLeft, Vector2.Zero, new Vector2(322, RowHeight), PanelColor);
            row.Pivot = Vector2.Zero;
            var name = UiBuilder.Text(row.Transform, "PlayerName" + n, GameSetup.EmptySlotName, UiBuilder.Left, new Vector2(RowHeight + 8, 0), new Vector2(170, 30),
                fontSize: 20, alignment: TextAnchor.MiddleLeft);
            name.Pivot = new Vector2(0, 0.5f);
            name.AddComponent<SlotOwner>();
            var image = UiBuilder.Image(row.Transform, "PlayerImage" + n, UiBuilder.Left, new Vector2(3, 0), new Vector2(RowHeight - 4, RowHeight - 4),
                i < gs.Colors.Length ? gs.Colors[i] : Color.White);
            image.Pivot = new Vector2(0, 0.5f);
            var kills = UiBuilder.Text(row.Transform, "PlayerKills" + n, "0", UiBuilder.Right, new Vector2(-80, 0), new Vector2(40, 30), fontSize: 22,
                alignment: TextAnchor.MiddleRight);
            kills.Pivot = new Vector2(1, 0.5f);
            var ping = UiBuilder.Text(row.Transform, "PlayerPing" + n, "", UiBuilder.Right, new Vector2(-6, 0), new Vector2(66, 30), fontSize: 15,
                color: new Color(0.75f, 0.8f, 0.85f), alignment: TextAnchor.MiddleRight);
            ping.Pivot = new Vector2(1, 0.5f);
            // The name text is the row's first child: the rows are found by it.
            name.Transform.SetSiblingIndex(0);
            gs.scoreOrder[i] = row.Transform;
            gs.playerNameTexts[i] = name;
            gs.playerScoreText[i] = kills;
            gs.playerPingText[i] = ping;
            gs.PlayerImages[i] = image;
        }
    }

    private static void BuildFeed(GameSetup gs, Transform root)
    {
        // Room at the right for each line's portrait, which hangs just past the line's end.
        var board = UiBuilder.Panel(root, "DeathBoard", UiBuilder.TopRight, new Vector2(-20 - FeedPortrait - 6, 84), new Vector2(440, GameSetup.FeedLines * 30 + 8),
            Color.Clear);
        board.Pivot = new Vector2(1, 0);
        board.ChildLayout = LayoutDirection.Vertical;
        board.Spacing = 2;
        // While it shows lines the feed holds the strip down to its last one: the camera frames the fight below it.
        board.KeepsEdge(ScreenEdge.Top, byChildren: true);
        gs.DeathBoard = board.Transform;
        // The template stays hidden outside the board; each line is a copy of it.
        var template = UiBuilder.Text(root, "DeathLine", "", UiBuilder.TopRight, Vector2.Zero, new Vector2(432, 28), fontSize: 20,
            alignment: TextAnchor.MiddleRight);
        template.Backing = GameSetup.FeedBacking;
        var portrait = UiBuilder.Image(template.Transform, "DeathLineImage", UiBuilder.Right, new Vector2(6, 0), new Vector2(FeedPortrait, FeedPortrait), Color.White);
        portrait.Pivot = new Vector2(0, 0.5f);
        portrait.GameObject.SetActive(false);
        var stats = template.AddComponent<DeathStats>();
        stats.DeathDisplayText = template;
        stats.DeathImage = portrait;
        template.GameObject.SetActive(false);
        gs.DeathLineTemplate = template.GameObject;
    }

    private static void BuildPause(GameSetup gs, Transform root)
    {
        var pause = UiBuilder.Panel(root, "PausePanel", UiBuilder.Center, Vector2.Zero, new Vector2(420, 330), PanelColor);
        UiBuilder.Text(pause.Transform, "PausedText", "Paused", UiBuilder.Top, new Vector2(0, 20), new Vector2(400, 60), fontSize: 44);
        UiBuilder.Button(pause.Transform, "ResumeButton", "Resume", UiBuilder.Center, new Vector2(0, -45), new Vector2(220, 50), gs.ResumeBtnClick);
        // The same settings as in the menu.
        UiBuilder.Button(pause.Transform, "PauseSettingsButton", "Settings", UiBuilder.Center, new Vector2(0, 15), new Vector2(220, 50),
            () => World.Current.FindIncludingInactive("SettingsPanel")?.GetComponent<SettingsScreen>()?.Open());
        UiBuilder.Button(pause.Transform, "PauseLeaveButton", "Leave match", UiBuilder.Center, new Vector2(0, 75), new Vector2(220, 50),
            gs.OnLeaveRoom_Btn, new Color(0.55f, 0.20f, 0.20f));
        pause.GameObject.SetActive(false);
        gs.PausePanel = pause.GameObject;
    }

    private static void BuildGameOver(GameSetup gs, Transform root)
    {
        var panel = UiBuilder.Panel(root, "GameOverPanel", UiBuilder.Center, Vector2.Zero, new Vector2(620, 440), new Color(0.05f, 0.06f, 0.10f, 0.9f));
        UiBuilder.Text(panel.Transform, "GameOverTitle", "Game Over", UiBuilder.Top, new Vector2(0, 18), new Vector2(600, 60), fontSize: 48,
            color: new Color(1f, 0.85f, 0.3f));
        int places = Math.Max(1, gs.TotalWinners);
        gs.WinnersNames = new Text?[places];
        gs.WinnersSouls = new Text?[places];
        gs.WinnersKills = new Text?[places];
        gs.WinnersImages = new Image?[places];
        string[] medals = { "1st", "2nd", "3rd" };
        for (int p = 0; p < places; p++)
        {
            string n = (p + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            float y = 100 + p * 52;
            UiBuilder.Text(panel.Transform, "WinnerPlace" + n, p < medals.Length ? medals[p] : n + "th", UiBuilder.TopLeft, new Vector2(40, y), new Vector2(70, 44),
                fontSize: 28, alignment: TextAnchor.MiddleLeft).Pivot = Vector2.Zero;
            var image = UiBuilder.Image(panel.Transform, "WinnerImage" + n, UiBuilder.TopLeft, new Vector2(112, y), new Vector2(44, 44), Color.White);
            image.Pivot = Vector2.Zero;
            var name = UiBuilder.Text(panel.Transform, "WinnerName" + n, "", UiBuilder.TopLeft, new Vector2(168, y), new Vector2(195, 44), fontSize: 30,
                alignment: TextAnchor.MiddleLeft);
            name.Pivot = Vector2.Zero;
            var souls = UiBuilder.Text(panel.Transform, "WinnerSouls" + n, "", UiBuilder.TopRight, new Vector2(-40, y), new Vector2(120, 44), fontSize: 30,
                color: new Color(0.6f, 0.9f, 1f), alignment: TextAnchor.MiddleRight);
            souls.Pivot = new Vector2(1, 0);
            var kills = UiBuilder.Text(panel.Transform, "WinnerKills" + n, "", UiBuilder.TopRight, new Vector2(-150, y), new Vector2(100, 44), fontSize: 26,
                alignment: TextAnchor.MiddleRight);
            kills.Pivot = new Vector2(1, 0);
            name.GameObject.SetActive(false);
            souls.GameObject.SetActive(false);
            kills.GameObject.SetActive(false);
            image.GameObject.SetActive(false);
            gs.WinnersImages[p] = image;
            gs.WinnersNames[p] = name;
            gs.WinnersSouls[p] = souls;
            gs.WinnersKills[p] = kills;
        }
        gs.NextTime = UiBuilder.Text(panel.Transform, "NextTimeText", "", UiBuilder.Bottom, new Vector2(0, -90), new Vector2(400, 36), fontSize: 26);
        UiBuilder.Button(panel.Transform, "NextButton", "Next", UiBuilder.Bottom, new Vector2(-190, -20), new Vector2(160, 50), gs.NextBtnClick).Pivot = new Vector2(0.5f, 1);
        UiBuilder.Button(panel.Transform, "ReplayButton", "Replay", UiBuilder.Bottom, new Vector2(0, -20), new Vector2(160, 50), gs.Restart).Pivot = new Vector2(0.5f, 1);
        UiBuilder.Button(panel.Transform, "GameOverLeaveButton", "Leave", UiBuilder.Bottom, new Vector2(190, -20), new Vector2(160, 50), gs.OnLeaveRoom_Btn,
            new Color(0.55f, 0.20f, 0.20f)).Pivot = new Vector2(0.5f, 1);
        panel.GameObject.SetActive(false);
        gs.GameOverDialogFOF = panel.GameObject;
    }
}
