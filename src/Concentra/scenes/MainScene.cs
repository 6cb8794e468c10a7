using System.Numerics;
using Concentra.Ads;
using Concentra.Board;
using Concentra.Flow;
using Concentra.Pieces;
using Concentra.Platform;
using Concentra.Presentation;
using Concentra.Score;

namespace Concentra.Scenes;

/// <summary>
/// The main scene, as its author wires it: the camera, the singletons (mode before score), the canvas with
/// its seven screens under one parent and four panels, both boards, the spawn points and every button.
/// </summary>
internal static class MainScene
{
    public const string Name = "Main";

    public const float SquareSpacing = 1.5f;
    public const float DiamondSpacing = 1.0f;
    public static readonly Vector2 BoardCentre = new(0f, 1f);

    private static readonly int[] DiamondCells = [2, 6, 7, 8, 10, 11, 12, 13, 14, 16, 17, 18, 22];

    public static void Build(Scene s, GameAssets assets)
    {
        var camObj = Ui.Node(s, "Main Camera", null);
        camObj.localPosition = new Vector3(0, 0, -10);
        camObj.AddComponent<Camera>().backgroundColor = Theme.Background;

        // Creation order matters: the mode is restored before the score reads it.
        var managers = Ui.Node(s, "Managers", null);
        var modes = managers.AddComponent<GameModeManager>();
        var scores = Ui.Node(s, "ScoreManager", managers).AddComponent<ScoreManager>();
        var spawner = Ui.Node(s, "RandomGen", managers).AddComponent<RandomGen>();
        var audioObj = Ui.Node(s, "AudioController", managers);
        audioObj.AddComponent<AudioSource>();
        var audio = audioObj.AddComponent<AudioController>();
        audio.sfxClips = assets.Effects;
        var music = Ui.Node(s, "Music", managers).AddComponent<AudioSource>();
        music.clip = assets.Music;
        music.loop = true;
        music.volume = 0.55f;
        music.playOnAwake = true;
        audio.bg = music;

        if (assets.Ads != null)
        {
            // Normally the loading scene's bridge is already alive and this one removes itself.
            Ui.Node(s, "AdsManager", null).AddComponent<AdsManager>().services = assets.Ads;
        }

        var canvas = Ui.Node(s, "Canvas", null);
        canvas.AddComponent<CanvasScaler>().matchWidthOrHeight = 1f;
        var gm = canvas.AddComponent<GameManager>();
        gm.storePages = assets.StorePages;

        var screens = Ui.Node(s, "Screens", canvas);
        var gameOverScreen = Ui.Node(s, "gameOverScreen", screens);
        var saveMeScreen = Ui.Node(s, "SaveMeScreen", screens);
        var rateUsScreen = Ui.Node(s, "RateUsScreen", screens);
        var gameInfoScreen = Ui.Node(s, "gameInfoScreen", screens);
        var gameModesScreen = Ui.Node(s, "gameModesScreen", screens);
        var gamePlayScreen = Ui.Node(s, "gamePlayScreen", screens);
        var mainScreen = Ui.Node(s, "mainScreen", screens);

        gm.mainScreen = mainScreen;
        gm.gameModesScreen = gameModesScreen;
        gm.gamePlayScreen = gamePlayScreen;
        gm.gameInfoScreen = gameInfoScreen;
        gm.RateUsScreen = rateUsScreen;
        gm.SaveMeScreen = saveMeScreen;
        gm.gameOverScreen = gameOverScreen;

        BuildPlayScreen(s, gamePlayScreen, gm, scores, spawner, modes);
        BuildMainScreen(s, mainScreen, gm, scores, modes);
        BuildModesScreen(s, gameModesScreen, gm, modes, scores);
        BuildInfoScreen(s, gameInfoScreen, gm);
        BuildRateUsScreen(s, rateUsScreen, gm);
        BuildSaveMeScreen(s, saveMeScreen, gm, scores);
        BuildGameOverScreen(s, gameOverScreen, gm, scores, modes);

        gm.QuitScreen = BuildQuitPanel(s, canvas, gm);
        gm.InfoScreen = BuildInfoPanel(s, canvas, gm);
    }

    // ---- the board ----
    private static void BuildPlayScreen(Scene s, GameObject screen, GameManager gm, ScoreManager scores, RandomGen spawner, GameModeManager modes)
    {
        Ui.FullScreen(s, "Background", screen, Theme.Background);

        Ui.Button(s, "PauseButton", screen, -2.25f, 4.45f, 0.75f, 0.75f, Theme.PanelRaised, "II", Theme.Body, nameof(GameManager.OnGamePauseButtonClick), gm.OnGamePauseButtonClick);
        Ui.Label(s, "ScoreCaption", screen, 0, 4.75f, "SCORE", Theme.Small, Theme.TextDim);
        scores.scoreText = Ui.Label(s, "scoreText", screen, 0, 4.3f, "0", Theme.Big, Theme.Text);
        Ui.Label(s, "BestCaption", screen, 2.15f, 4.75f, "BEST", Theme.Small, Theme.TextDim);
        scores.bestScoreText = Ui.Label(s, "bestScoreText", screen, 2.15f, 4.38f, "0", Theme.Heading, Theme.Accent);

        gm.txtx3Score = Ui.Label(s, "txtx3Score", screen, -1.55f, 3.72f, "x1", Theme.Body, Theme.Accent, TextAlign.Right);
        Ui.Panel(s, "x3LoaderTrack", screen, 0.35f, 3.72f, 3.4f, 0.14f, Theme.Panel, 0.07f, false);
        var loader = Ui.Panel(s, "x3Loader", screen, 0.35f, 3.72f, 3.4f, 0.14f, Theme.Accent, 0.07f, false);
        loader.fillMethod = FillMethod.Horizontal;
        loader.fillAmount = 1f;
        gm.x3Loader = loader;

        var board = Ui.Node(s, "Board", screen, BoardCentre.X, BoardCentre.Y);
        var normalGrid = Ui.Node(s, "normalGrid", board);
        var diamondGrid = Ui.Node(s, "diamondGrid", board);
        diamondGrid.SetActive(false);
        modes.normalGrid = normalGrid;
        modes.diamondGrid = diamondGrid;

        var square = new SlotManager[9];
        for (var id = 0; id < 9; id++)
        {
            var x = ((id % 3) - 1) * SquareSpacing;
            var y = (1 - (id / 3)) * SquareSpacing;
            square[id] = MakeSlot(s, normalGrid, id, x, y, board, playable: true);
        }

        var diamond = new SlotManager[25];
        for (var id = 0; id < 25; id++)
        {
            var x = ((id % 5) - 2) * DiamondSpacing;
            var y = (2 - (id / 5)) * DiamondSpacing;
            diamond[id] = MakeSlot(s, diamondGrid, id, x, y, board, Array.IndexOf(DiamondCells, id) >= 0);
        }

        for (var id = 0; id < 9; id++)
        {
            square[id].neighbours = Adjacent(square, id, 3, static _ => true);
        }

        for (var id = 0; id < 25; id++)
        {
            diamond[id].diamondNeighbours = Array.IndexOf(DiamondCells, id) >= 0
                ? Adjacent(diamond, id, 5, static k => Array.IndexOf(DiamondCells, k) >= 0)
                : [];
        }

        spawner.gridSpaces = square;
        spawner.diamondGridSpaces = diamond;
        spawner.colors = Theme.Palette;
        spawner.circle = Prefabs.Circle;

        var spawnRow = Ui.Node(s, "SpawnPoints", screen, 0, -2.75f);
        Ui.Panel(s, "SpawnTray", spawnRow, 0, 0, 5.3f, 1.6f, Theme.Panel, 0.3f, false);
        var points = new GameObject[3];
        for (var k = 0; k < 3; k++)
        {
            var p = Ui.Node(s, "SpawnPoint" + k, spawnRow, (k - 1) * 1.75f, 0);
            var anim = p.AddComponent<Animation>();
            anim.keyTimes = [0f, 0.16f, 0.28f];
            anim.keyScales = [0.4f, 1.12f, 1f];
            points[k] = p;
        }

        spawner.spawnPoints = points;
        spawner.oneRingSpawnPoint = points[1];
        spawner.gameOverScreen = null;

        Ui.Button(s, "HelpButton", screen, 2.25f, -4.05f, 0.7f, 0.7f, Theme.PanelRaised, "?", Theme.Body, "ShowInfoPanel", () => gm.InfoScreen.SetActive(true));
    }

    private static SlotManager MakeSlot(Scene s, GameObject grid, int id, float x, float y, GameObject board, bool playable)
    {
        var go = Ui.Node(s, id.ToString(System.Globalization.CultureInfo.InvariantCulture), grid, x, y);
        if (playable)
        {
            var socket = go.AddComponent<Image>();
            socket.shape = ImageShape.Disc;
            socket.size = new Vector2(1.08f, 1.08f);
            socket.color = Theme.Socket;
        }

        var slot = go.AddComponent<SlotManager>();
        slot.linePrefab = Prefabs.Line;
        slot.particlePrefab = Prefabs.Burst;
        slot.board = board;
        return slot;
    }

    /// <summary>The playable cells next to <paramref name="id"/>, diagonals included, in ascending ID order.</summary>
    private static SlotManager[] Adjacent(SlotManager[] grid, int id, int width, Func<int, bool> playable)
    {
        var list = new List<SlotManager>();
        var row = id / width;
        var col = id % width;
        for (var k = 0; k < grid.Length; k++)
        {
            if (k == id || !playable(k))
            {
                continue;
            }

            if (Math.Abs((k / width) - row) <= 1 && Math.Abs((k % width) - col) <= 1)
            {
                list.Add(grid[k]);
            }
        }

        return [.. list];
    }

    // ---- main menu ----
    private static void BuildMainScreen(Scene s, GameObject screen, GameManager gm, ScoreManager scores, GameModeManager modes)
    {
        Ui.FullScreen(s, "Background", screen, Theme.Background);
        Ui.Label(s, "Title", screen, 0, 3.95f, "CONCENTRA", Theme.Title, Theme.Text);

        var emblem = Ui.Node(s, "Emblem", screen, 0, 2.3f);
        var outer = Ui.Ring(s, "Outer", emblem, 0, 0, 1.7f, 0.84f, Theme.Palette[0]);
        outer.gameObject.AddComponent<Rotation>().rotationAxis = RotationAxis.Yaxis;
        var middle = Ui.Ring(s, "Middle", emblem, 0, 0, 1.18f, 0.76f, Theme.Palette[1]);
        var mr = middle.gameObject.AddComponent<Rotation>();
        mr.rotationAxis = RotationAxis.Xaxis;
        mr.speed = 40;
        mr.direction = -1;
        var inner = Ui.Ring(s, "Inner", emblem, 0, 0, 0.66f, 0.5f, Theme.Palette[2]);
        inner.fillMethod = FillMethod.Radial;
        inner.fillAmount = 0.75f;
        inner.gameObject.AddComponent<RotationScript>().speed = 90f;

        Ui.Label(s, "BestCaption", screen, 0, 0.95f, "BEST SCORE", Theme.Small, Theme.TextDim);
        scores.mainScreenScore = Ui.Label(s, "mainScreenScore", screen, 0, 0.5f, "0", Theme.Big, Theme.Accent);
        modes.mainScreenCurrentGameMode = Ui.Label(s, "mainScreenCurrentGameMode", screen, 0, 0.0f, "Normal", Theme.Body, Theme.TextDim);

        Ui.Button(s, "PlayButton", screen, 0, -0.85f, 3.2f, 0.85f, Theme.Accent, "PLAY", Theme.Heading, nameof(GameManager.OnGamePlayButtonClick), gm.OnGamePlayButtonClick, Theme.Background);
        Ui.Button(s, "NewGameButton", screen, 0, -1.9f, 3.2f, 0.7f, Theme.PanelRaised, "New game", Theme.Body, nameof(GameManager.OnMainScreenGameResetButtonClick), gm.OnMainScreenGameResetButtonClick);

        var row = Ui.Node(s, "IconRow", screen, 0, -3.0f);
        Ui.Button(s, "ModesButton", row, -2.0f, 0, 0.9f, 0.8f, Theme.PanelRaised, "Modes", Theme.Small, nameof(GameManager.OnGameModeButtonClick), gm.OnGameModeButtonClick);
        Ui.Button(s, "InfoButton", row, -1.0f, 0, 0.9f, 0.8f, Theme.PanelRaised, "Help", Theme.Small, nameof(GameManager.OnGameInfoButtonClick), gm.OnGameInfoButtonClick);
        var sound = Ui.Button(s, "SoundButton", row, 0f, 0, 0.9f, 0.8f, Theme.PanelRaised, "", Theme.Small, nameof(GameManager.OnGameSoundButtonClick), gm.OnGameSoundButtonClick);
        gm.gameSoundButton = sound;
        gm.soundOn = SoundFace(s, sound.gameObject, "soundOn", "Sound", Theme.Ok);
        gm.soundOff = SoundFace(s, sound.gameObject, "soundOff", "Muted", Theme.Danger);
        Ui.Button(s, "RateButton", row, 1.0f, 0, 0.9f, 0.8f, Theme.PanelRaised, "Rate", Theme.Small, nameof(GameManager.OnRateUsButtonClick), gm.OnRateUsButtonClick);
        Ui.Button(s, "MoreButton", row, 2.0f, 0, 0.9f, 0.8f, Theme.PanelRaised, "More", Theme.Small, nameof(GameManager.OnMoreGame), gm.OnMoreGame);

        var confirm = Ui.Node(s, "ResetConfirmation", screen, 0, 0);
        var reset = Ui.Button(s, "reset", confirm, 0, -4.0f, 2.4f, 0.62f, Theme.Panel, "Reset board", Theme.Small, "", () => { });
        var accept = Ui.Button(s, "accept", confirm, -1.5f, -6f, 1.5f, 0.62f, Theme.Danger, "Reset", Theme.Small, nameof(GameManager.OnAcceptButtonClick), gm.OnAcceptButtonClick);
        var decline = Ui.Button(s, "decline", confirm, 1.5f, -6f, 1.5f, 0.62f, Theme.PanelRaised, "Keep", Theme.Small, nameof(GameManager.OnCancelButtonClick), gm.OnCancelButtonClick);
        gm.reset = reset.gameObject;
        gm.accept = accept.gameObject;
        gm.decline = decline.gameObject;
        gm.mainScreenGameResetButton = reset;
        gm.acceptButton = accept;
        gm.cancelButton = decline;
        reset.AddListener("OpenResetConfirmation", () => ResetConfirmation.Open(gm));
    }

    private static Image SoundFace(Scene s, GameObject button, string name, string caption, Color c)
    {
        var face = Ui.Panel(s, name, button, 0, 0, 0.8f, 0.7f, Theme.PanelRaised, 0.2f, false);
        var mirror = face.gameObject.AddComponent<FaceMirror>();
        mirror.face = face;
        mirror.parts.Add(Ui.Ring(s, "Dot", face.gameObject, 0, 0.14f, 0.22f, 0f, c));
        mirror.parts.Add(Ui.Label(s, "Caption", face.gameObject, 0, -0.17f, caption, 28f, Theme.Text));
        return face;
    }

    // ---- the other screens ----
    private static void BuildModesScreen(Scene s, GameObject screen, GameManager gm, GameModeManager modes, ScoreManager scores)
    {
        Ui.FullScreen(s, "Background", screen, Theme.Background);
        modes.gameModeManagerPanel = screen;
        Ui.Label(s, "Title", screen, 0, 4.1f, "GAME MODES", Theme.Heading, Theme.Text);

        modes.normalButton = ModeButton(s, screen, "normalButton", 2.6f, "Normal", "Nine slots, three pieces", nameof(GameModeManager.OnNormalButtonClick), modes.OnNormalButtonClick, out modes.normalCheck);
        modes.oneRingButton = ModeButton(s, screen, "oneRingButton", 1.3f, "Single Ring", "Pieces come stacked", nameof(GameModeManager.OnOneRingButtonClick), modes.OnOneRingButtonClick, out modes.oneRingCheck);
        modes.diamondButton = ModeButton(s, screen, "diamondButton", 0.0f, "Diamond", "Thirteen slots, lines of five", nameof(GameModeManager.OnDiamondButtonClick), modes.OnDiamondButtonClick, out modes.diamondCheck);
        modes.oneRingCheck.enabled = false;
        modes.diamondCheck.enabled = false;
        scores.normalHighScore = BestOf(s, modes.normalButton);
        scores.oneRingHighScore = BestOf(s, modes.oneRingButton);
        scores.diamondHighScore = BestOf(s, modes.diamondButton);

        Ui.Label(s, "DisplayCaption", screen, 0, -1.15f, "DISPLAY", Theme.Small, Theme.TextDim);
        modes.brightModeButton = ModeButton(s, screen, "brightModeButton", -1.9f, "Bright", "", nameof(GameModeManager.OnBrightModeButtonClick), modes.OnBrightModeButtonClick, out modes.brightModeCheck, 0.8f);
        modes.colorBlindModeButton = ModeButton(s, screen, "colorBlindModeButton", -2.85f, "Colour-blind", "", nameof(GameModeManager.OnColorBlindModeButtonClick), modes.OnColorBlindModeButtonClick, out modes.colorBlindModeCheck, 0.8f);
        modes.colorBlindModeCheck.enabled = false;

        var exit = Ui.Button(s, "exitButton", screen, 0, -4.0f, 3.0f, 0.75f, Theme.Accent, "Done", Theme.Body, nameof(GameModeManager.OnClickExitButton), modes.OnClickExitButton, Theme.Background);
        exit.AddListener(nameof(GameManager.OnGameModeScreenCloseButtonClick), gm.OnGameModeScreenCloseButtonClick);
        modes.exitButton = exit;
        gm.gameModeScreenCloseButton = exit;
    }

    /// <summary>The best score a mode had when the game started, shown on its button.</summary>
    private static Text BestOf(Scene s, Button modeButton)
    {
        Ui.Label(s, "BestCaption", modeButton.gameObject, 1.1f, 0.17f, "BEST", 26f, Theme.TextDim);
        return Ui.Label(s, "Best", modeButton.gameObject, 1.1f, -0.18f, "0", 40f, Theme.Accent);
    }

    private static Button ModeButton(Scene s, GameObject screen, string name, float y, string title, string subtitle, string handler, Action call, out Image check, float height = 1.1f)
    {
        var b = Ui.Button(s, name, screen, 0, y, 4.6f, height, Theme.Panel, "", Theme.Body, handler, call);
        Ui.Label(s, "Title", b.gameObject, -2.0f, subtitle.Length > 0 ? 0.17f : 0f, title, Theme.Body, Theme.Text, TextAlign.Left);
        if (subtitle.Length > 0)
        {
            Ui.Label(s, "Subtitle", b.gameObject, -2.0f, -0.22f, subtitle, 30f, Theme.TextDim, TextAlign.Left);
        }

        Ui.Ring(s, "CheckRim", b.gameObject, 1.85f, 0, 0.46f, 0.78f, Theme.TextDim);
        check = Ui.Ring(s, "Check", b.gameObject, 1.85f, 0, 0.3f, 0f, Theme.Accent);
        return b;
    }

    private static void BuildInfoScreen(Scene s, GameObject screen, GameManager gm)
    {
        Ui.FullScreen(s, "Background", screen, Theme.Background);
        Ui.Label(s, "Title", screen, 0, 4.1f, "HOW TO PLAY", Theme.Heading, Theme.Text);
        string[] lines =
        [
            "Drag a piece onto a slot.",
            "A slot holds one small, one medium",
            "and one large ring.",
            "Fill a line with one colour to clear it.",
            "Quick clears multiply your score.",
            "Three of one colour in a slot: +3.",
            "No piece fits? Watch a video to continue.",
        ];
        for (var i = 0; i < lines.Length; i++)
        {
            Ui.Label(s, "Line" + i, screen, 0, 2.9f - (i * 0.48f), lines[i], 40f, i == 0 || i == 3 ? Theme.Text : Theme.TextDim);
        }

        var demo = Ui.Node(s, "Example", screen, 0, -1.3f);
        for (var k = 0; k < 3; k++)
        {
            var slot = Ui.Ring(s, "Slot" + k, demo, (k - 1) * 1.3f, 0, 1.08f, 0f, Theme.Socket);
            Ui.Ring(s, "Ring", slot.gameObject, 0, 0, k == 0 ? Theme.SmallRing : k == 1 ? Theme.MediumRing : Theme.LargeRing, k == 0 ? Theme.SmallInner : k == 1 ? Theme.MediumInner : Theme.LargeInner, Theme.Palette[0]);
        }

        Ui.Label(s, "ExampleCaption", screen, 0, -2.2f, "three reds in a row: cleared", 32f, Theme.TextDim);
        gm.gameInfoScreenCloseButon = Ui.Button(s, "gameInfoScreenCloseButon", screen, 0, -3.6f, 3.0f, 0.75f, Theme.Accent, "Got it", Theme.Body, nameof(GameManager.OnGameInfoScreenCloseButtonClick), gm.OnGameInfoScreenCloseButtonClick, Theme.Background);
    }

    private static void BuildRateUsScreen(Scene s, GameObject screen, GameManager gm)
    {
        Ui.FullScreen(s, "Dim", screen, Theme.Dim);
        var card = Ui.Panel(s, "Card", screen, 0, 0.3f, 4.8f, 4.0f, Theme.Panel, 0.3f).gameObject;
        Ui.Label(s, "Title", card, 0, 1.3f, "Enjoying Concentra?", Theme.Heading * 0.8f, Theme.Text);
        Ui.Label(s, "Body", card, 0, 0.55f, "A rating helps a lot.", Theme.Body, Theme.TextDim);
        Ui.Button(s, "RateUsYes", card, 0, -0.45f, 3.4f, 0.75f, Theme.Accent, "Rate Concentra", Theme.Body, nameof(GameManager.OnRateUsScreenYesButtonClick), gm.OnRateUsScreenYesButtonClick, Theme.Background);
        Ui.Button(s, "RateUsClose", card, 0, -1.4f, 3.4f, 0.65f, Theme.PanelRaised, "Not now", Theme.Body, nameof(GameManager.OnRateUsScreenCloseButtonClick), gm.OnRateUsScreenCloseButtonClick);
    }

    private static void BuildSaveMeScreen(Scene s, GameObject screen, GameManager gm, ScoreManager scores)
    {
        Ui.FullScreen(s, "Dim", screen, Theme.Dim);
        var card = Ui.Panel(s, "Card", screen, 0, 0.4f, 4.9f, 6.6f, Theme.Panel, 0.3f).gameObject;
        Ui.Label(s, "Title", card, 0, 2.75f, "OUT OF MOVES", Theme.Heading, Theme.Text);
        Ui.Ring(s, "LoaderTrack", card, 0, 1.3f, 1.7f, 0.8f, Theme.PanelRaised);
        var loader = Ui.Ring(s, "SaveMeLoader", card, 0, 1.3f, 1.7f, 0.8f, Theme.Accent);
        loader.fillMethod = FillMethod.Radial;
        loader.fillAmount = 1f;
        gm.SaveMeLoader = loader;
        Ui.Label(s, "LoaderCaption", card, 0, 1.3f, "Continue?", 36f, Theme.Text);
        Ui.Label(s, "ScoreCaption", card, -1.1f, 0.05f, "SCORE", Theme.Small, Theme.TextDim);
        scores.saveMeCurrentScoreText = Ui.Label(s, "saveMeCurrentScoreText", card, -1.1f, -0.4f, "0", Theme.Heading, Theme.Text);
        Ui.Label(s, "BestCaption", card, 1.1f, 0.05f, "BEST", Theme.Small, Theme.TextDim);
        scores.saveMeBestScoreText = Ui.Label(s, "saveMeBestScoreText", card, 1.1f, -0.4f, "0", Theme.Heading, Theme.Accent);
        Ui.Button(s, "SaveMeAccept", card, 0, -1.45f, 4.2f, 0.8f, Theme.Accent, "Watch a video to continue", 40f, nameof(GameManager.OnSaveMeButtonClick), gm.OnSaveMeButtonClick, Theme.Background);
        Ui.Button(s, "SaveMeClose", card, 0, -2.5f, 3.0f, 0.65f, Theme.PanelRaised, "No thanks", Theme.Body, nameof(GameManager.OnSaveMeScreenCloseButtonClick), gm.OnSaveMeScreenCloseButtonClick);
    }

    private static void BuildGameOverScreen(Scene s, GameObject screen, GameManager gm, ScoreManager scores, GameModeManager modes)
    {
        var view = Ui.Node(s, "gameOverView", screen);
        Ui.FullScreen(s, "Background", view, Theme.Background);
        Ui.Label(s, "Title", view, 0, 3.9f, "GAME OVER", Theme.Title * 0.85f, Theme.Text);
        modes.gameOverCurrentGameMode = Ui.Label(s, "gameOverCurrentGameMode", view, 0, 3.15f, "Normal", Theme.Body, Theme.TextDim);
        Ui.Label(s, "ScoreCaption", view, 0, 2.2f, "SCORE", Theme.Small, Theme.TextDim);
        scores.gameOverCurrentScoreText = Ui.Label(s, "gameOverCurrentScoreText", view, 0, 1.55f, "0", Theme.Title, Theme.Text);
        Ui.Label(s, "BestCaption", view, 0, 0.6f, "BEST", Theme.Small, Theme.TextDim);
        scores.gameOverBestScoreText = Ui.Label(s, "gameOverBestScoreText", view, 0, 0.15f, "0", Theme.Heading, Theme.Accent);
        gm.GameRestartButton = Ui.Button(s, "GameRestartButton", view, 0, -1.05f, 3.4f, 0.85f, Theme.Accent, "Play again", Theme.Heading * 0.8f, nameof(GameManager.OnGameRestartButtonClick), gm.OnGameRestartButtonClick, Theme.Background);
        Ui.Button(s, "GameOverModeButton", view, 0, -2.1f, 3.4f, 0.7f, Theme.PanelRaised, "Change mode", Theme.Body, nameof(GameManager.OnGameOverGameModeClick), gm.OnGameOverGameModeClick);
        Ui.Button(s, "ViewButton", view, 0, -3.0f, 3.4f, 0.7f, Theme.PanelRaised, "See the board", Theme.Body, nameof(GameManager.OnViewButtonClick), gm.OnViewButtonClick);
        gm.gameOverView = view;

        var board = Ui.Node(s, "viewScreen", screen);
        // Clear but blocking: the board shows through and cannot be played.
        Ui.FullScreen(s, "Shield", board, Color.Clear);
        Ui.Panel(s, "Bar", board, 0, 4.45f, 5.4f, 0.9f, Theme.Panel, 0.2f);
        Ui.Label(s, "Caption", board, -0.5f, 4.45f, "Final board", Theme.Body, Theme.Text);
        Ui.Button(s, "ViewClose", board, 1.75f, 4.45f, 1.5f, 0.65f, Theme.Accent, "Back", Theme.Body, nameof(GameManager.OnViewClose), gm.OnViewClose, Theme.Background);
        board.SetActive(false);
        gm.viewScreen = board;
    }

    private static GameObject BuildQuitPanel(Scene s, GameObject canvas, GameManager gm)
    {
        var panel = Ui.Node(s, "QuitScreen", canvas);
        Ui.FullScreen(s, "Dim", panel, Theme.Dim);
        var card = Ui.Panel(s, "Card", panel, 0, 0.3f, 4.6f, 3.4f, Theme.Panel, 0.3f).gameObject;
        Ui.Label(s, "Title", card, 0, 1.0f, "Quit Concentra?", Theme.Heading * 0.8f, Theme.Text);
        Ui.Button(s, "QuitYes", card, 0, -0.1f, 3.4f, 0.72f, Theme.Danger, "Quit", Theme.Body, nameof(GameManager.OnQuitScreenYesButtonClick), gm.OnQuitScreenYesButtonClick);
        Ui.Button(s, "QuitNo", card, 0, -1.05f, 3.4f, 0.72f, Theme.PanelRaised, "Keep playing", Theme.Body, nameof(GameManager.OnQuitScreenCloseButtonClick), gm.OnQuitScreenCloseButtonClick);
        panel.SetActive(false);
        return panel;
    }

    private static GameObject BuildInfoPanel(Scene s, GameObject canvas, GameManager gm)
    {
        var panel = Ui.Node(s, "InfoScreen", canvas);
        Ui.FullScreen(s, "Dim", panel, Theme.Dim);
        var card = Ui.Panel(s, "Card", panel, 0, 0.3f, 4.8f, 3.8f, Theme.Panel, 0.3f).gameObject;
        Ui.Label(s, "Title", card, 0, 1.25f, "Tip", Theme.Heading, Theme.Accent);
        Ui.Label(s, "Line0", card, 0, 0.5f, "Rings of any size match", Theme.Body, Theme.Text);
        Ui.Label(s, "Line1", card, 0, 0.0f, "when their colour is the same.", Theme.Body, Theme.Text);
        Ui.Button(s, "InfoClose", card, 0, -1.1f, 3.0f, 0.72f, Theme.Accent, "Got it", Theme.Body, nameof(GameManager.OnInfoClose), gm.OnInfoClose, Theme.Background);
        panel.SetActive(false);
        return panel;
    }
}
