/*
 * Builds the whole main scene in code. Build creates the managers, the canvas and seven empty
 * screens, then passes each screen to a builder method that fills it and stores the labels, images
 * and buttons the managers need in their fields. Button clicks go straight to manager methods, so
 * this class keeps no state once Build returns. Positions are relative to the parent node, and
 * later siblings are drawn over earlier ones, so the order of calls decides both what is already
 * wired and what covers what. Small helpers such as IconButton, ModeButton and MiniSlot keep
 * repeated layouts alike.
 */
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

    /// <summary>
    /// Distance between neighbouring slot centres on the 3 by 3 grid. It has to stay above
    /// SquareSocket or the drawn sockets overlap: 1.5 - 1.08 leaves a gap of 0.42.
    /// </summary>
    public const float SquareSpacing = 1.5f;
    /// <summary>
    /// The same distance on the 5 by 5 lattice; with DiamondSocket at 0.84 the gap is 0.16.
    /// </summary>
    public const float DiamondSpacing = 1.0f;
    /// <summary>
    /// Both grids hang from the board node placed here, and the middle cell of each (ID 4 of 9, ID
    /// 12 of 25) lies at the node's own origin. Changing this value moves both grids together.
    /// </summary>
    public static readonly Vector2 BoardCentre = new(0f, 1f);

    // Diamond pieces have no large ring, so its sockets are smaller and leave a gap on the tighter lattice.
    private const float SquareSocket = 1.08f;
    private const float DiamondSocket = 0.84f;
    /// <summary>
    /// Shared by the pause and help buttons and by the covers that hide them in the final-board
    /// view, so the covers follow when the top bar moves.
    /// </summary>
    private const float HudY = 4.5f;
    /// <summary>
    /// Shared by the multiplier label, its track and bar, and the cover and caption laid over them
    /// in the final-board view.
    /// </summary>
    private const float ComboY = 3.68f;
    private const float ResetY = -4.05f;
    /// <summary>
    /// Picture and caption heights are measured from the centre of a menu icon. With IconSize 0.82
    /// the button reaches 0.41 up and down, which leaves room for a picture around 0.12 and a
    /// caption at -0.24.
    /// </summary>
    private const float IconGlyphY = 0.12f;
    private const float IconCaptionY = -0.24f;
    /// <summary>
    /// Has to stay above IconSize or the icons touch: 0.9 - 0.82 leaves 0.08 between them. IconX
    /// centres the six on the row, from (0 - 2.5) * 0.9 = -2.25 for index 0 to 2.25 for index 5.
    /// </summary>
    private const float IconSpacing = 0.9f;
    /// <summary>
    /// The three display rows are 0.78 apart (-1.3, -2.08, -2.86), so this height leaves 0.08
    /// between them; a taller row needs new positions too.
    /// </summary>
    private const float DisplayRowHeight = 0.7f;
    private const float IconSize = 0.82f;

    /// <summary>
    /// The playable IDs of the 5 by 5 lattice, numbered row by row from the top left. They are the
    /// cells whose row and column distances from the centre add up to at most 2, which gives rows
    /// of 1, 3, 5, 3 and 1 cells, 13 in all. ID 6, one row up and one column left, has distance 2
    /// and is in; ID 1 has distance 3 and is out.
    /// </summary>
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
        var statistics = scores.gameObject.AddComponent<StatisticsManager>();
        statistics.statistics = assets.Statistics ?? Statistics.InMemory();
        var spawner = Ui.Node(s, "RandomGen", managers).AddComponent<RandomGen>();
        var audioObj = Ui.Node(s, "AudioController", managers);
        audioObj.AddComponent<AudioSource>();
        var audio = audioObj.AddComponent<AudioController>();
        // Reading Effects, and Music below, blocks until the sounds are made, and throws if the
        // assets hold neither clips nor a sound task. This is where building the scene may have to
        // wait.
        audio.sfxClips = assets.Effects;
        var music = Ui.Node(s, "Music", managers).AddComponent<AudioSource>();
        music.clip = assets.Music;
        music.loop = true;
        music.volume = 0.55f;
        music.playOnAwake = true;
        audio.bg = music;
        spawner.gameObject.AddComponent<KeyboardCarry>();

        if (assets.Ads != null)
        {
            // Normally the loading scene's bridge is already alive and this one removes itself.
            Ui.Node(s, "AdsManager", null).AddComponent<AdsManager>().services = assets.Ads;
        }

        var canvas = Ui.Node(s, "Canvas", null);
        canvas.AddComponent<CanvasScaler>().matchWidthOrHeight = 1f;
        var gm = canvas.AddComponent<GameManager>();
        gm.storePages = assets.StorePages;

        // FeedbackLayer.Hud climbs two parents from the play screen to reach the canvas, so this
        // level between the canvas and the screens has to stay; without it the score popups would
        // not be placed on the canvas.
        var screens = Ui.Node(s, "Screens", canvas);
        var gameOverScreen = Ui.Node(s, "gameOverScreen", screens);
        var saveMeScreen = Ui.Node(s, "SaveMeScreen", screens);
        var rateUsScreen = Ui.Node(s, "RateUsScreen", screens);
        var gameInfoScreen = Ui.Node(s, "gameInfoScreen", screens);
        var gameModesScreen = Ui.Node(s, "gameModesScreen", screens);
        var gamePlayScreen = Ui.Node(s, "gamePlayScreen", screens);
        var mainScreen = Ui.Node(s, "mainScreen", screens);

        // The screens are handed over still empty; the builders below fill the same objects. None
        // of the seven is deactivated in this class, so right after Build they are all active at
        // once, unlike the panels, which start inactive.
        gm.mainScreen = mainScreen;
        gm.gameModesScreen = gameModesScreen;
        gm.gamePlayScreen = gamePlayScreen;
        gm.gameInfoScreen = gameInfoScreen;
        gm.RateUsScreen = rateUsScreen;
        gm.SaveMeScreen = saveMeScreen;
        gm.gameOverScreen = gameOverScreen;

        // This call also adds the ScorePopups node to the canvas. It has to come before the
        // statistics card and the two panels below, which then follow it among the canvas's
        // children and cover the points.
        BuildPlayScreen(s, gamePlayScreen, gm, scores, spawner, modes);
        var statisticsButton = BuildMainScreen(s, mainScreen, gm, scores, modes);
        BuildModesScreen(s, gameModesScreen, gm, modes, scores);
        BuildInfoScreen(s, gameInfoScreen, gm);
        BuildRateUsScreen(s, rateUsScreen, gm);
        BuildSaveMeScreen(s, saveMeScreen, gm, scores);
        BuildGameOverScreen(s, gameOverScreen, gm, scores, modes);
        var card = BuildStatisticsCard(s, canvas, statistics);
        // The card exists only now, so its handler joins the button as a second step; until this
        // line a click on the button does nothing.
        statisticsButton.AddListener(nameof(StatisticsCard.OnStatisticsButtonClick), card.OnStatisticsButtonClick);

        // The quit question is the canvas's last child: whenever it shows, it is in front of everything else.
        gm.InfoScreen = BuildInfoPanel(s, canvas, gm);
        gm.QuitScreen = BuildQuitPanel(s, canvas, gm);
    }

    // ---- the board ----
    private static void BuildPlayScreen(Scene s, GameObject screen, GameManager gm, ScoreManager scores, RandomGen spawner, GameModeManager modes)
    {
        // The background goes in first, so that everything added to the screen afterwards is drawn
        // over it.
        Ui.FullScreen(s, "Background", screen, Theme.Background);

        // The top bar: pause, the score with the mode's best under it, help; the combo bar below.
        var pause = Ui.Button(s, "PauseButton", screen, -2.25f, HudY, 0.75f, 0.75f, Theme.PanelRaised, "", Theme.Body, nameof(GameManager.OnGamePauseButtonClick), gm.OnGamePauseButtonClick);
        Ui.Panel(s, "BarLeft", pause.gameObject, -0.075f, 0, 0.085f, 0.3f, Theme.Text, 0.03f, false);
        Ui.Panel(s, "BarRight", pause.gameObject, 0.075f, 0, 0.085f, 0.3f, Theme.Text, 0.03f, false);
        // The lambda reads gm.InfoScreen at the click, not now: Build assigns that field only
        // after this screen is finished, so taking its value here would be too early. The handler
        // name is a literal because a lambda has no method name to refer to.
        Ui.Button(s, "HelpButton", screen, 2.25f, HudY, 0.75f, 0.75f, Theme.PanelRaised, "?", Theme.Subheading, "ShowInfoPanel", () => gm.InfoScreen.SetActive(true));

        scores.scoreText = Ui.Label(s, "scoreText", screen, 0, HudY + 0.05f, "0", Theme.Big, Theme.Text);
        // The caption ends at -0.06 and the number starts at 0.04, so a growing score extends to
        // the right and keeps its distance of 0.1 from the caption.
        Ui.Label(s, "BestCaption", screen, -0.06f, 4.0f, "BEST", Theme.Caption, Theme.TextDim, TextAlign.Right);
        scores.bestScoreText = Ui.Label(s, "bestScoreText", screen, 0.04f, 4.0f, "0", Theme.Small, Theme.Accent, TextAlign.Left);

        gm.txtx3Score = Ui.Label(s, "txtx3Score", screen, -1.58f, ComboY, "x1", Theme.Small, Theme.Accent, TextAlign.Right);
        // Track and bar share position and size, so wherever the bar is not filled the track shows
        // through; change both together. They span -1.41 to 1.95, which keeps them clear of the
        // multiplier label that ends at -1.58.
        Ui.Panel(s, "x3LoaderTrack", screen, 0.27f, ComboY, 3.36f, 0.13f, Theme.Panel, 0.065f, false);
        var loader = Ui.Panel(s, "x3Loader", screen, 0.27f, ComboY, 3.36f, 0.13f, Theme.Accent, 0.065f, false);
        loader.fillMethod = FillMethod.Horizontal;
        loader.fillAmount = 1f;
        gm.x3Loader = loader;

        var board = Ui.Node(s, "Board", screen, BoardCentre.X, BoardCentre.Y);
        var normalGrid = Ui.Node(s, "normalGrid", board);
        var diamondGrid = Ui.Node(s, "diamondGrid", board);
        // Both grids lie on the same spot, so only one may show. The normal grid is the one
        // visible as built, in line with the mode check left on in BuildModesScreen.
        diamondGrid.SetActive(false);
        modes.normalGrid = normalGrid;
        modes.diamondGrid = diamondGrid;

        var square = new SlotManager[9];
        for (var id = 0; id < 9; id++)
        {
            // IDs run row by row from the top left. The row is subtracted because y grows upwards:
            // ID 0 gives (-1.5, 1.5), and ID 5, in column 2 of row 1, gives (1.5, 0).
            var x = ((id % 3) - 1) * SquareSpacing;
            var y = (1 - (id / 3)) * SquareSpacing;
            square[id] = MakeSlot(s, normalGrid, id, x, y, board, SquareSocket);
        }

        var diamond = new SlotManager[25];
        for (var id = 0; id < 25; id++)
        {
            // The same numbering, five to a row and centred on ID 12: ID 7, in column 2 of row 1,
            // gives (0, 1).
            var x = ((id % 5) - 2) * DiamondSpacing;
            var y = (2 - (id / 5)) * DiamondSpacing;
            // The 12 cells outside the diamond still get a slot, with socket size 0 and hence no
            // picture. That keeps array index and ID equal, which the row and column arithmetic in
            // Adjacent depends on.
            diamond[id] = MakeSlot(s, diamondGrid, id, x, y, board, Array.IndexOf(DiamondCells, id) >= 0 ? DiamondSocket : 0f);
        }

        // Neighbours need a second pass: a slot refers to slots with higher IDs, which do not
        // exist yet while the first loop runs.
        for (var id = 0; id < 9; id++)
        {
            // With every cell playable, a corner gets 3 neighbours, an edge cell 5 and the centre
            // 8.
            square[id].neighbours = Adjacent(square, id, 3, static _ => true);
        }

        for (var id = 0; id < 25; id++)
        {
            // Cells outside the diamond get an empty array rather than null, and playable ones
            // list only playable neighbours. ID 2 at the top touches 1, 3, 6, 7 and 8 on the
            // lattice, and the filter leaves 6, 7 and 8.
            diamond[id].diamondNeighbours = Array.IndexOf(DiamondCells, id) >= 0
                ? Adjacent(diamond, id, 5, static k => Array.IndexOf(DiamondCells, k) >= 0)
                : [];
        }

        spawner.gridSpaces = square;
        spawner.diamondGridSpaces = diamond;
        spawner.colors = Theme.Palette;
        spawner.circle = Prefabs.Circle;

        var spawnRow = Ui.Node(s, "SpawnPoints", screen, 0, -2.75f);
        Ui.Panel(s, "SpawnTray", spawnRow, 0, 0, 5.3f, 1.5f, Theme.Panel, 0.3f, false);
        var points = new GameObject[3];
        for (var k = 0; k < 3; k++)
        {
            // The points lie at -1.75, 0 and 1.75. The tray reaches 2.65 to either side, so 0.9 is
            // left beyond the outer points.
            var p = Ui.Node(s, "SpawnPoint" + k, spawnRow, (k - 1) * 1.75f, 0);
            // The spawn animation swells a halo behind the new piece rather than scaling the point
            // itself: a piece grabbed at once must sit under the pointer at its true size.
            var halo = Ui.Ring(s, "Halo", p, 0, 0, 1.0f, 0.9f, Theme.Accent.WithAlpha(0f));
            // FeedbackLayer.Tray later fetches this component from the point and gives it to
            // PopInMotion, so it has to be added before that call at the end of the method.
            var anim = p.AddComponent<Animation>();
            anim.target = halo.gameObject;
            // The three arrays belong together by index and need equal lengths: at time 0.1 the
            // halo has scale 1.0 and alpha 0.75. The first and last alphas are 0, and the halo's
            // own colour starts at alpha 0 as well, so it is unseen before and after the swell.
            anim.keyTimes = [0f, 0.1f, 0.3f];
            anim.keyScales = [0.55f, 1.0f, 1.3f];
            anim.keyAlphas = [0f, 0.75f, 0f];
            points[k] = p;
        }

        spawner.spawnPoints = points;
        // The middle point doubles as the stack. The same object goes to FeedbackLayer.Tray below,
        // and StackBadge counts the pieces whose parent is that object, so with two different
        // points the badge would count at the wrong place.
        spawner.oneRingSpawnPoint = points[1];
        spawner.gameOverScreen = null;

        // Called after both grids exist, so that the preview node follows them among the board's
        // children and is drawn over the sockets. It gets the same two diameters the sockets were
        // built with.
        FeedbackLayer.Board(s, board, SquareSocket, DiamondSocket);
        FeedbackLayer.Tray(s, spawnRow, points, points[1]);
        // Hud reads gm.x3Loader and gm.txtx3Score, colours included, so it has to run after both
        // have been created and assigned.
        FeedbackLayer.Hud(s, screen, gm);
    }

    /// <summary>A slot; <paramref name="socket"/> is the diameter of its drawn socket, 0 for a cell that is not played.</summary>
    private static SlotManager MakeSlot(Scene s, GameObject grid, int id, float x, float y, GameObject board, float socket)
    {
        // The object's name is the only place where the ID is passed on; SlotManager receives no
        // number here. Renaming the object would lose the ID.
        var go = Ui.Node(s, id.ToString(System.Globalization.CultureInfo.InvariantCulture), grid, x, y);
        // A cell without a socket skips only the picture. The slot component below is added either
        // way.
        if (socket > 0)
        {
            var disc = go.AddComponent<Image>();
            disc.shape = ImageShape.Disc;
            disc.size = new Vector2(socket, socket);
            disc.color = Theme.Socket;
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
        // Scans the whole grid in ID order, which is what gives the result its order. The grid has
        // to be completely filled before the call, since its entries are copied as they are.
        var list = new List<SlotManager>();
        var row = id / width;
        var col = id % width;
        for (var k = 0; k < grid.Length; k++)
        {
            if (k == id || !playable(k))
            {
                continue;
            }

            // Row and column are compared separately, because neighbouring IDs may lie at opposite
            // ends of two rows. On the 3 wide grid, IDs 2 and 3 are consecutive, but their columns
            // 2 and 0 differ by 2, so they are not neighbours.
            if (Math.Abs((k / width) - row) <= 1 && Math.Abs((k % width) - col) <= 1)
            {
                list.Add(grid[k]);
            }
        }

        return [.. list];
    }

    // ---- main menu ----
    /// <summary>Builds the main menu; returns the statistics button, which the card wires once it exists.</summary>
    private static Button BuildMainScreen(Scene s, GameObject screen, GameManager gm, ScoreManager scores, GameModeManager modes)
    {
        Ui.FullScreen(s, "Background", screen, Theme.Background);
        Ui.Label(s, "Title", screen, 0, 4.0f, "CONCENTRA", Theme.Title, Theme.Text);

        var emblem = Ui.Node(s, "Emblem", screen, 0, 2.45f);
        // A ring's last number is its hole as a fraction of its diameter, and each ring here fits
        // into the hole of the next larger one: 1.7 * 0.84 is about 1.43 and takes the 1.18 ring,
        // whose hole of about 0.90 takes the 0.66 ring.
        var outer = Ui.Ring(s, "Outer", emblem, 0, 0, 1.7f, 0.84f, Theme.Palette[0]);
        outer.gameObject.AddComponent<Rotation>().rotationAxis = RotationAxis.Yaxis;
        var middle = Ui.Ring(s, "Middle", emblem, 0, 0, 1.18f, 0.76f, Theme.Palette[1]);
        var mr = middle.gameObject.AddComponent<Rotation>();
        mr.rotationAxis = RotationAxis.Xaxis;
        mr.speed = 40;
        mr.direction = -1;
        var inner = Ui.Ring(s, "Inner", emblem, 0, 0, 0.66f, 0.5f, Theme.Palette[2]);
        // Three quarters of a ring, so that its spin can be seen. The two full rings turn about
        // the Y and X axes instead, where the turning itself changes their outline.
        inner.fillMethod = FillMethod.Radial;
        inner.fillAmount = 0.75f;
        inner.gameObject.AddComponent<RotationScript>().speed = 90f;

        Ui.Label(s, "BestCaption", screen, 0, 1.3f, "BEST SCORE", Theme.Small, Theme.TextDim);
        scores.mainScreenScore = Ui.Label(s, "mainScreenScore", screen, 0, 0.82f, "0", Theme.Big, Theme.Accent);
        modes.mainScreenCurrentGameMode = Ui.Label(s, "mainScreenCurrentGameMode", screen, 0, 0.24f, "Normal", Theme.Body, Theme.TextDim);

        Ui.Button(s, "PlayButton", screen, 0, -0.72f, 3.4f, Theme.PrimaryHeight, Theme.Accent, "PLAY", Theme.Heading, nameof(GameManager.OnGamePlayButtonClick), gm.OnGamePlayButtonClick, Theme.Background);
        Ui.Button(s, "NewGameButton", screen, 0, -1.72f, 3.4f, Theme.SecondaryHeight, Theme.PanelRaised, "New game", Theme.Body, nameof(GameManager.OnMainScreenGameResetButtonClick), gm.OnMainScreenGameResetButtonClick);

        var row = Ui.Node(s, "IconRow", screen, 0, -2.78f);
        var modesButton = IconButton(s, row, "ModesButton", IconX(0), "Modes", nameof(GameManager.OnGameModeButtonClick), gm.OnGameModeButtonClick);
        for (var k = 0; k < 9; k++)
        {
            // The index is split into column and row as on the square board, and k % 4 cycles
            // through the first four colours: 0, 1, 2 in the top row, then 3, 0, 1, then 2, 3, 0.
            Ui.Ring(s, "Dot" + k, modesButton, ((k % 3) - 1) * 0.12f, ((1 - (k / 3)) * 0.12f) + IconGlyphY, 0.09f, 0f, Theme.Palette[k % 4]);
        }

        // Created with an empty handler name and an action that does nothing, because the
        // statistics card it opens is not built yet. The button goes back to Build, which adds the
        // listener.
        var stats = IconButton(s, row, "StatisticsButton", IconX(1), "Stats", "", static () => { });
        for (var k = 0; k < 3; k++)
        {
            // Heights are 0.12, 0.20 and 0.28. Each bar is raised by half its height, so all three
            // stand on one base line at IconGlyphY - 0.14 and grow upwards only.
            var h = 0.12f + (k * 0.08f);
            Ui.Panel(s, "Bar" + k, stats, (k - 1) * 0.12f, IconGlyphY - 0.14f + (h / 2f), 0.08f, h, Theme.Palette[k + 1], 0.02f, false);
        }

        var help = IconButton(s, row, "InfoButton", IconX(2), "Help", nameof(GameManager.OnGameInfoButtonClick), gm.OnGameInfoButtonClick);
        Ui.Label(s, "Glyph", help, 0, IconGlyphY, "?", Theme.Subheading, Theme.Text);

        // The caption is left empty, so IconButton adds no label; each of the two faces below
        // brings its own caption, which changes along with it.
        var sound = IconButton(s, row, "SoundButton", IconX(3), "", nameof(GameManager.OnGameSoundButtonClick), gm.OnGameSoundButtonClick);
        gm.gameSoundButton = sound.GetComponent<Button>()!;
        gm.soundOn = SoundFace(s, sound, "soundOn", "Sound", Theme.Ok, waves: true);
        gm.soundOff = SoundFace(s, sound, "soundOff", "Muted", Theme.Danger, waves: false);

        var rate = IconButton(s, row, "RateButton", IconX(4), "Rate", nameof(GameManager.OnRateUsButtonClick), gm.OnRateUsButtonClick);
        Ui.Ring(s, "Outer", rate, 0, IconGlyphY, 0.36f, 0.7f, Theme.Palette[0]);
        Ui.Ring(s, "Inner", rate, 0, IconGlyphY, 0.18f, 0f, Theme.Palette[2]);

        var more = IconButton(s, row, "MoreButton", IconX(5), "More", nameof(GameManager.OnMoreGame), gm.OnMoreGame);
        for (var k = 0; k < 3; k++)
        {
            Ui.Ring(s, "Dot" + k, more, (k - 1) * 0.14f, IconGlyphY, 0.1f, 0f, Theme.Palette[k + 1]);
        }

        var confirm = Ui.Node(s, "ResetConfirmation", screen, 0, 0);
        var reset = Ui.Button(s, "reset", confirm, 0, ResetY, 2.6f, 0.62f, Theme.Panel, "Reset board", Theme.Small, "", () => { }, Theme.TextDim);
        // Both answers start at y -6, well below the reset button at -4.05, which is the lowest of
        // the screen's other controls.
        var accept = Ui.Button(s, "accept", confirm, -1.5f, -6f, 1.5f, 0.62f, Theme.Danger, "Reset", Theme.Small, nameof(GameManager.OnAcceptButtonClick), gm.OnAcceptButtonClick);
        var decline = Ui.Button(s, "decline", confirm, 1.5f, -6f, 1.5f, 0.62f, Theme.PanelRaised, "Keep", Theme.Small, nameof(GameManager.OnCancelButtonClick), gm.OnCancelButtonClick);

        // Rides with the accept button, so it comes and goes with the answers.
        Ui.Label(s, "Question", accept.gameObject, ResetConfirmation.AnswerOffset, 0.5f, "Reset the board?", Theme.Caption, Theme.TextDim);
        // gm keeps each of these three controls twice, as an object and as a button. Both fields
        // have to refer to the same control, so replace them in pairs.
        gm.reset = reset.gameObject;
        gm.accept = accept.gameObject;
        gm.decline = decline.gameObject;
        gm.mainScreenGameResetButton = reset;
        gm.acceptButton = accept;
        gm.cancelButton = decline;
        // Added separately from the button's creation, where the action was left empty. By the
        // time a click runs it, gm's reset, accept and decline fields are filled.
        reset.AddListener("OpenResetConfirmation", () => ResetConfirmation.Open(gm));
        return stats.GetComponent<Button>()!;
    }

    /// <summary>Six icons across the menu, evenly spaced.</summary>
    private static float IconX(int index) => (index - 2.5f) * IconSpacing;

    /// <summary>A square menu button with a small picture (built by the caller at <see cref="IconGlyphY"/>) over its caption.</summary>
    private static GameObject IconButton(Scene s, GameObject row, string name, float x, string caption, string handler, Action call)
    {
        // Returns the object rather than the Button, so that callers can hang their picture on it.
        // Those that need the component fetch it from the result, where Ui.Button has put it.
        var b = Ui.Button(s, name, row, x, 0, IconSize, IconSize, Theme.PanelRaised, "", Theme.Caption, handler, call);
        if (caption.Length > 0)
        {
            Ui.Label(s, "Caption", b.gameObject, 0, IconCaptionY, caption, Theme.Caption, Theme.Text);
        }

        return b.gameObject;
    }

    /// <summary>One face of the sound button. The face itself is invisible so the button's own hover tint shows.</summary>
    private static Image SoundFace(Scene s, GameObject button, string name, string caption, Color c, bool waves)
    {
        // FaceMirror copies this image's enabled state to everything in parts on each update, so
        // switching the one image switches the whole face. Anything added to the face but not to
        // parts would stay visible in both states.
        var face = Ui.Panel(s, name, button, 0, 0, 0.8f, 0.8f, Color.Clear, 0.2f, false);
        var mirror = face.gameObject.AddComponent<FaceMirror>();
        mirror.face = face;
        mirror.parts.Add(Ui.Ring(s, "Dot", face.gameObject, 0, IconGlyphY, 0.16f, 0f, c));
        // The muted face keeps its wave at 35 percent alpha instead of dropping it, so both faces
        // have the same shape.
        mirror.parts.Add(Ui.Ring(s, "Wave", face.gameObject, 0, IconGlyphY, 0.38f, 0.78f, waves ? c : c.WithAlpha(0.35f)));
        mirror.parts.Add(Ui.Label(s, "Caption", face.gameObject, 0, IconCaptionY, caption, Theme.Caption, Theme.Text));
        return face;
    }

    // ---- the other screens ----
    private static void BuildModesScreen(Scene s, GameObject screen, GameManager gm, GameModeManager modes, ScoreManager scores)
    {
        Ui.FullScreen(s, "Background", screen, Theme.Background);
        // The same object as gm.gameModesScreen; both managers hold it.
        modes.gameModeManagerPanel = screen;
        Ui.Label(s, "Title", screen, 0, 4.1f, "GAME MODES", Theme.Heading, Theme.Text);

        // The out argument writes the check mark straight into the manager's field. C# allows this
        // for a field but not for a property, so these members have to stay fields.
        modes.normalButton = ModeButton(s, screen, "normalButton", 2.75f, "Normal", "Nine slots, three pieces", nameof(GameModeManager.OnNormalButtonClick), modes.OnNormalButtonClick, out modes.normalCheck);
        modes.oneRingButton = ModeButton(s, screen, "oneRingButton", 1.5f, "Single Ring", "Pieces come stacked", nameof(GameModeManager.OnOneRingButtonClick), modes.OnOneRingButtonClick, out modes.oneRingCheck);
        modes.diamondButton = ModeButton(s, screen, "diamondButton", 0.25f, "Diamond", "Thirteen slots, longer lines", nameof(GameModeManager.OnDiamondButtonClick), modes.OnDiamondButtonClick, out modes.diamondCheck);
        // Each check mark is built visible, so the ones that are not the starting choice are
        // turned off here. That leaves Normal checked, and Bright among the display modes below.
        modes.oneRingCheck.enabled = false;
        modes.diamondCheck.enabled = false;
        // The labels are children of the mode buttons, so this has to follow the three calls that
        // create them.
        scores.normalHighScore = BestOf(s, modes.normalButton);
        scores.oneRingHighScore = BestOf(s, modes.oneRingButton);
        scores.diamondHighScore = BestOf(s, modes.diamondButton);

        Ui.Label(s, "DisplayCaption", screen, 0, -0.72f, "DISPLAY", Theme.Small, Theme.TextDim);
        modes.brightModeButton = ModeButton(s, screen, "brightModeButton", -1.3f, "Bright", "", nameof(GameModeManager.OnBrightModeButtonClick), modes.OnBrightModeButtonClick, out modes.brightModeCheck, DisplayRowHeight);
        modes.colorBlindModeButton = ModeButton(s, screen, "colorBlindModeButton", -2.08f, "Colour-blind", "", nameof(GameModeManager.OnColorBlindModeButtonClick), modes.OnColorBlindModeButtonClick, out modes.colorBlindModeCheck, DisplayRowHeight);
        modes.colorBlindModeCheck.enabled = false;

        // Not one of the two display modes: a switch of its own beside them, kept in the preferences.
        var motion = screen.AddComponent<ReducedMotionToggle>();
        var motionButton = Ui.Button(s, "reducedMotionButton", screen, 0, -2.86f, 4.9f, DisplayRowHeight, Theme.Panel, "", Theme.Body, nameof(ReducedMotionToggle.OnReducedMotionButtonClick), motion.OnReducedMotionButtonClick).gameObject;
        Ui.Label(s, "Title", motionButton, -2.2f, 0f, "Reduced motion", Theme.Body, Theme.Text, TextAlign.Left);
        // The plain track stays in place, while the toggle receives the accent track lying exactly
        // over it and the two knobs. The knobs sit 0.17 to either side of the track's centre at
        // 1.85, one for each state.
        Ui.Panel(s, "Track", motionButton, 1.85f, 0, 0.7f, 0.36f, Theme.PanelRaised, 0.18f, false);
        motion.check = Ui.Panel(s, "TrackOn", motionButton, 1.85f, 0, 0.7f, 0.36f, Theme.Accent, 0.18f, false);
        motion.knobOff = Ui.Ring(s, "KnobOff", motionButton, 1.68f, 0, 0.28f, 0f, Theme.TextDim);
        motion.knobOn = Ui.Ring(s, "KnobOn", motionButton, 2.02f, 0, 0.28f, 0f, Theme.Background);

        var exit = Ui.Button(s, "exitButton", screen, 0, -3.9f, 3.4f, Theme.PrimaryHeight, Theme.Accent, "Done", Theme.Subheading, nameof(GameModeManager.OnClickExitButton), modes.OnClickExitButton, Theme.Background);
        // One button, two handlers: the mode manager's from the line above and the game manager's
        // added here. Both managers also keep a reference to it, so leaving the screen involves
        // both.
        exit.AddListener(nameof(GameManager.OnGameModeScreenCloseButtonClick), gm.OnGameModeScreenCloseButtonClick);
        modes.exitButton = exit;
        gm.gameModeScreenCloseButton = exit;
    }

    /// <summary>The best score a mode had when the game started, shown on its button.</summary>
    private static Text BestOf(Scene s, Button modeButton)
    {
        Ui.Label(s, "BestCaption", modeButton.gameObject, 1.05f, 0.2f, "BEST", Theme.Caption, Theme.TextDim);
        return Ui.Label(s, "Best", modeButton.gameObject, 1.05f, -0.17f, "0", Theme.Body, Theme.Accent);
    }

    /// <summary>
    /// Builds one selectable row and returns its button, with the check mark handed back separately
    /// through the out parameter. The default height of 1.1 suits the mode rows, which are 1.25
    /// apart; the display rows pass a smaller one.
    /// </summary>
    private static Button ModeButton(Scene s, GameObject screen, string name, float y, string title, string subtitle, string handler, Action call, out Image check, float height = 1.1f)
    {
        var b = Ui.Button(s, name, screen, 0, y, 4.9f, height, Theme.Panel, "", Theme.Body, handler, call);
        // With a subtitle the title moves up to make room beneath it; without one it is centred on
        // the row.
        Ui.Label(s, "Title", b.gameObject, -2.2f, subtitle.Length > 0 ? 0.19f : 0f, title, Theme.Body, Theme.Text, TextAlign.Left);
        if (subtitle.Length > 0)
        {
            Ui.Label(s, "Subtitle", b.gameObject, -2.2f, -0.22f, subtitle, Theme.Small, Theme.TextDim, TextAlign.Left);
        }

        // The rim belongs to the row and stays whatever is selected. Its hole, 0.48 * 0.8 or about
        // 0.38, leaves a gap around the 0.28 check mark inside it.
        Ui.Ring(s, "CheckRim", b.gameObject, 1.95f, 0, 0.48f, 0.8f, Theme.TextDim);
        check = Ui.Ring(s, "Check", b.gameObject, 1.95f, 0, 0.28f, 0f, Theme.Accent);
        return b;
    }

    /// <summary>
    /// Draws the rules as six rows of still pictures, made with the ring sizes and colours of the
    /// game itself. Only the close button is handed to a manager; nothing else here is kept for
    /// later changes.
    /// </summary>
    private static void BuildInfoScreen(Scene s, GameObject screen, GameManager gm)
    {
        Ui.FullScreen(s, "Background", screen, Theme.Background);
        Ui.Label(s, "Title", screen, 0, 4.2f, "HOW TO PLAY", Theme.Heading, Theme.Text);

        var drag = InfoRow(s, screen, 0, "Drag a piece from the\ntray onto a slot.");
        Ui.Panel(s, "Tray", drag, 0, 0, 1.3f, 0.8f, Theme.Panel, 0.16f, false);
        Prefabs.Marked(Ui.Ring(s, "Medium", drag, 0, 0, Theme.MediumRing * 0.9f, Theme.MediumInner, Theme.Palette[2]));
        Prefabs.Marked(Ui.Ring(s, "Small", drag, 0, 0, Theme.SmallRing * 0.9f, Theme.SmallInner, Theme.Palette[1]));

        var sizes = InfoRow(s, screen, 1, "A slot holds a small, a\nmedium and a large ring.");
        MiniSlot(s, sizes, 0, 0.95f, Theme.Palette[1], Theme.Palette[2], Theme.Palette[0]);

        var line = InfoRow(s, screen, 2, "Fill a line with one\ncolour to clear it.");
        // One ring per slot, each of another size but all in one colour, so the picture shows that
        // colour alone makes the line.
        MiniSlot(s, line, -0.5f, 0.44f, null, null, Theme.Palette[0]);
        MiniSlot(s, line, 0, 0.44f, null, Theme.Palette[0], null);
        MiniSlot(s, line, 0.5f, 0.44f, Theme.Palette[0], null, null);

        var combo = InfoRow(s, screen, 3, "Clear again quickly to\nmultiply your points.");
        Ui.Label(s, "Combo", combo, 0, 0.14f, "x3", Theme.Subheading, Theme.Accent);
        Ui.Panel(s, "Track", combo, 0, -0.24f, 1.1f, 0.1f, Theme.Panel, 0.05f, false);
        // Shifted left so that it starts where the track starts: both left edges are at -0.55 (0 -
        // 1.1 / 2 and -0.2 - 0.7 / 2).
        Ui.Panel(s, "Bar", combo, -0.2f, -0.24f, 0.7f, 0.1f, Theme.Accent, 0.05f, false);

        var triple = InfoRow(s, screen, 4, "Three of one colour in\none slot: 3 points.");
        MiniSlot(s, triple, 0, 0.95f, Theme.Palette[3], Theme.Palette[3], Theme.Palette[3]);

        var save = InfoRow(s, screen, 5, "Out of moves? Watch a\nvideo to continue.");
        Ui.Ring(s, "Track", save, 0, 0, 0.8f, 0.78f, Theme.PanelRaised);
        var left = Ui.Ring(s, "Left", save, 0, 0, 0.8f, 0.78f, Theme.Accent);
        left.fillMethod = FillMethod.Radial;
        left.fillAmount = 0.65f;

        gm.gameInfoScreenCloseButon = Ui.Button(s, "gameInfoScreenCloseButon", screen, 0, -3.9f, 3.4f, Theme.PrimaryHeight, Theme.Accent, "Got it", Theme.Subheading, nameof(GameManager.OnGameInfoScreenCloseButtonClick), gm.OnGameInfoScreenCloseButtonClick, Theme.Background);
    }

    /// <summary>One line of the how-to-play list: a picture on the left (built by the caller around the returned node) and two lines of text.</summary>
    private static GameObject InfoRow(Scene s, GameObject screen, int index, string text)
    {
        // Rows go down from 3.05 in steps of 1.12. The sixth, index 5, lands at -2.55, still above
        // the close button at -3.9; a seventh at -3.67 would run into it.
        var y = 3.05f - (index * 1.12f);
        Ui.Label(s, "Text" + index, screen, -0.5f, y, text, Theme.Body, Theme.Text, TextAlign.Left);
        return Ui.Node(s, "Picture" + index, screen, -1.5f, y);
    }

    /// <summary>A small drawn slot with any of its three rings (null leaves a ring out).</summary>
    private static void MiniSlot(Scene s, GameObject parent, float x, float diameter, Color? small, Color? medium, Color? large)
    {
        // Scales the rings by the ratio of this slot to a real square socket, so the proportions
        // match the board: a 0.95 slot gives 0.95 / 1.08, about 0.88. The hole sizes are fractions
        // of a ring's diameter and need no scaling.
        var k = diameter / SquareSocket;
        var slot = Ui.Ring(s, "Slot", parent, x, 0, diameter, 0f, Theme.Socket).gameObject;
        if (large is { } l)
        {
            Prefabs.Marked(Ui.Ring(s, "Large", slot, 0, 0, Theme.LargeRing * k, Theme.LargeInner, l));
        }

        if (medium is { } m)
        {
            Prefabs.Marked(Ui.Ring(s, "Medium", slot, 0, 0, Theme.MediumRing * k, Theme.MediumInner, m));
        }

        if (small is { } sm)
        {
            Prefabs.Marked(Ui.Ring(s, "Small", slot, 0, 0, Theme.SmallRing * k, Theme.SmallInner, sm));
        }
    }

    /// <summary>
    /// Fills the rating question. No label or button is stored, because both buttons call gm
    /// directly and gm already holds the screen.
    /// </summary>
    private static void BuildRateUsScreen(Scene s, GameObject screen, GameManager gm)
    {
        Ui.FullScreen(s, "Dim", screen, Theme.Dim);
        var card = Ui.Panel(s, "Card", screen, 0, 0.3f, 4.9f, 4.6f, Theme.Panel, 0.3f).gameObject;
        for (var k = 0; k < 5; k++)
        {
            // Takes one colour for each ring, so the palette needs at least five entries; with
            // fewer, building the scene would fail here.
            Ui.Ring(s, "Ring" + k, card, (k - 2) * 0.5f, 1.6f, 0.36f, 0.62f, Theme.Palette[k]);
        }

        Ui.Label(s, "Title", card, 0, 0.95f, "Enjoying Concentra?", Theme.Subheading, Theme.Text);
        Ui.Label(s, "Body", card, 0, 0.38f, "A rating helps a lot.", Theme.Body, Theme.TextDim);
        Ui.Button(s, "RateUsYes", card, 0, -0.62f, 3.6f, Theme.PrimaryHeight, Theme.Accent, "Rate Concentra", Theme.Body, nameof(GameManager.OnRateUsScreenYesButtonClick), gm.OnRateUsScreenYesButtonClick, Theme.Background);
        Ui.Button(s, "RateUsClose", card, 0, -1.62f, 3.6f, Theme.SecondaryHeight, Theme.PanelRaised, "Not now", Theme.Body, nameof(GameManager.OnRateUsScreenCloseButtonClick), gm.OnRateUsScreenCloseButtonClick);
    }

    /// <summary>
    /// Fills the offer to continue: gm receives the countdown ring, and the score manager the two
    /// score labels.
    /// </summary>
    private static void BuildSaveMeScreen(Scene s, GameObject screen, GameManager gm, ScoreManager scores)
    {
        // The card stops below the combo bar, so the dimmed top bar reads whole behind it, and hides the tray.
        Ui.FullScreen(s, "Dim", screen, Theme.Dim);
        // The card reaches from 3.32 down to -3.58. The combo bar's lower edge is at about 3.62
        // and the tray's at -3.5, so a change to this height or centre can uncover the tray or cut
        // into the bar.
        var card = Ui.Panel(s, "Card", screen, 0, -0.13f, 5.3f, 6.9f, Theme.Panel, 0.3f).gameObject;
        Ui.Label(s, "Title", card, 0, 2.85f, "OUT OF MOVES", Theme.Heading, Theme.Text);
        Ui.Ring(s, "LoaderTrack", card, 0, 1.45f, 1.8f, 0.84f, Theme.PanelRaised);
        // Lies exactly over the track ring and starts full, so the track appears only where the
        // fill has been taken back.
        var loader = Ui.Ring(s, "SaveMeLoader", card, 0, 1.45f, 1.8f, 0.84f, Theme.Accent);
        loader.fillMethod = FillMethod.Radial;
        loader.fillAmount = 1f;
        gm.SaveMeLoader = loader;
        Ui.Label(s, "LoaderCaption", card, 0, 1.45f, "Continue?", Theme.Small, Theme.Text);
        Ui.Label(s, "ScoreCaption", card, -1.15f, 0.1f, "SCORE", Theme.Small, Theme.TextDim);
        scores.saveMeCurrentScoreText = Ui.Label(s, "saveMeCurrentScoreText", card, -1.15f, -0.34f, "0", Theme.Heading, Theme.Text);
        Ui.Label(s, "BestCaption", card, 1.15f, 0.1f, "BEST", Theme.Small, Theme.TextDim);
        scores.saveMeBestScoreText = Ui.Label(s, "saveMeBestScoreText", card, 1.15f, -0.34f, "0", Theme.Heading, Theme.Accent);
        Ui.Button(s, "SaveMeAccept", card, 0, -1.5f, 4.3f, Theme.PrimaryHeight, Theme.Accent, "Watch a video to continue", Theme.Body, nameof(GameManager.OnSaveMeButtonClick), gm.OnSaveMeButtonClick, Theme.Background);
        Ui.Button(s, "SaveMeClose", card, 0, -2.55f, 3.0f, Theme.SecondaryHeight, Theme.PanelRaised, "No thanks", Theme.Body, nameof(GameManager.OnSaveMeScreenCloseButtonClick), gm.OnSaveMeScreenCloseButtonClick);
    }

    /// <summary>
    /// Fills one screen with two views that take turns: the result view with its own background,
    /// and viewScreen, which has none and so lets the play screen be seen. gm holds both, and
    /// viewScreen starts inactive.
    /// </summary>
    private static void BuildGameOverScreen(Scene s, GameObject screen, GameManager gm, ScoreManager scores, GameModeManager modes)
    {
        var view = Ui.Node(s, "gameOverView", screen);
        Ui.FullScreen(s, "Background", view, Theme.Background);
        Ui.Label(s, "Title", view, 0, 3.65f, "GAME OVER", Theme.Title * 0.85f, Theme.Text);
        modes.gameOverCurrentGameMode = Ui.Label(s, "gameOverCurrentGameMode", view, 0, 2.95f, "Normal", Theme.Body, Theme.TextDim);

        var card = Ui.Panel(s, "Card", view, 0, 1.2f, 4.6f, 2.6f, Theme.Panel, 0.3f, false).gameObject;
        Ui.Label(s, "ScoreCaption", card, 0, 0.92f, "SCORE", Theme.Small, Theme.TextDim);
        scores.gameOverCurrentScoreText = Ui.Label(s, "gameOverCurrentScoreText", card, 0, 0.35f, "0", Theme.Title, Theme.Text);
        Ui.Label(s, "BestCaption", card, 0, -0.42f, "BEST", Theme.Small, Theme.TextDim);
        scores.gameOverBestScoreText = Ui.Label(s, "gameOverBestScoreText", card, 0, -0.83f, "0", Theme.Heading, Theme.Accent);
        // The card is 2.6 high, so its lower edge is at -1.3 and the ribbon at -1.26 sits almost
        // on it, below the best score at -0.83.
        FeedbackLayer.GameOverCard(s, card, screen, -1.26f);

        gm.GameRestartButton = Ui.Button(s, "GameRestartButton", view, 0, -0.95f, 3.6f, Theme.PrimaryHeight, Theme.Accent, "Play again", Theme.Subheading, nameof(GameManager.OnGameRestartButtonClick), gm.OnGameRestartButtonClick, Theme.Background);
        Ui.Button(s, "GameOverModeButton", view, 0, -2.0f, 3.6f, Theme.SecondaryHeight, Theme.PanelRaised, "Change mode", Theme.Body, nameof(GameManager.OnGameOverGameModeClick), gm.OnGameOverGameModeClick);
        Ui.Button(s, "ViewButton", view, 0, -2.92f, 3.6f, Theme.SecondaryHeight, Theme.PanelRaised, "See the board", Theme.Body, nameof(GameManager.OnViewButtonClick), gm.OnViewButtonClick);
        gm.gameOverView = view;

        // The play screen shows through: the last board and the pieces that no longer fitted. The shield keeps it
        // from being played, and covers hide the controls that would not answer.
        var board = Ui.Node(s, "viewScreen", screen);
        // Added before the covers and the Back button, so those lie in front of the shield and
        // Back can still be clicked.
        Ui.FullScreen(s, "Shield", board, Color.Clear);
        // The covers take the background colour and are larger than what they hide, 0.9 against
        // the buttons' 0.75. The combo cover is 5.2 wide to take in both the multiplier label and
        // the bar.
        Ui.Panel(s, "PauseCover", board, -2.25f, HudY, 0.9f, 0.9f, Theme.Background, 0, false);
        Ui.Panel(s, "HelpCover", board, 2.25f, HudY, 0.9f, 0.9f, Theme.Background, 0, false);
        Ui.Panel(s, "ComboCover", board, 0, ComboY, 5.2f, 0.32f, Theme.Background, 0, false);
        Ui.Label(s, "Caption", board, 0, ComboY, "FINAL BOARD", Theme.Small, Theme.TextDim);
        Ui.Button(s, "ViewClose", board, 0, -4.02f, 3.6f, Theme.SecondaryHeight, Theme.Accent, "Back", Theme.Body, nameof(GameManager.OnViewClose), gm.OnViewClose, Theme.Background);
        board.SetActive(false);
        gm.viewScreen = board;
    }

    /// <summary>The statistics card: shown over the main screen by activation, like the tip panel.</summary>
    private static StatisticsCard BuildStatisticsCard(Scene s, GameObject canvas, StatisticsManager keeper)
    {
        var panel = Ui.Node(s, "StatisticsScreen", canvas);
        Ui.FullScreen(s, "Dim", panel, Theme.Dim);
        var box = Ui.Panel(s, "Card", panel, 0, 0, 5.4f, 8.0f, Theme.Panel, 0.3f).gameObject;
        // The component sits on the panel itself, the object that is switched on and off, rather
        // than on the box inside it. It is returned so that Build can attach its opening handler
        // to the menu button.
        var card = panel.AddComponent<StatisticsCard>();
        card.keeper = keeper;
        Ui.Label(s, "Title", box, 0, 3.45f, "STATISTICS", Theme.Heading, Theme.Text);

        const float headerY = 2.75f;
        const float firstRowY = 2.15f;
        const float rowStep = 0.7f;
        for (var c = 0; c < StatisticsCard.Columns.Length; c++)
        {
            var x = StatisticsColumnX(c);
            Ui.Label(s, "Header" + c, box, x, headerY, GameModeManager.DisplayName(StatisticsCard.Columns[c]), Theme.Caption, Theme.TextDim);
            for (var r = 0; r < StatisticsCard.Rows; r++)
            {
                // Labels are stored column after column: with 4 rows, say, row 1 of column 2 would
                // have index 2 * 4 + 1 = 9. StatisticsCard has to use the same order, or numbers
                // appear under the wrong mode. Row 1 alone gets the accent colour.
                card.values[(c * StatisticsCard.Rows) + r] = Ui.Label(s, "Value" + c + "_" + r, box, x, firstRowY - (r * rowStep), "0", Theme.Body, r == 1 ? Theme.Accent : Theme.Text);
            }
        }

        for (var r = 0; r < StatisticsCard.Rows; r++)
        {
            Ui.Label(s, "Row" + r, box, -2.4f, firstRowY - (r * rowStep), StatisticsCard.RowNames[r], Theme.Caption, Theme.TextDim, TextAlign.Left);
        }

        Ui.Button(s, "StatisticsClose", box, 0, -2.15f, 3.6f, Theme.PrimaryHeight, Theme.Accent, "Done", Theme.Subheading, nameof(StatisticsCard.OnStatisticsCloseButtonClick), card.OnStatisticsCloseButtonClick, Theme.Background).answersBack = true;
        var reset = Ui.Button(s, "StatisticsReset", box, 0, -3.35f, 3.6f, 0.62f, Theme.PanelRaised, "Reset statistics", Theme.Small, nameof(StatisticsCard.OnStatisticsResetButtonClick), card.OnStatisticsResetButtonClick, Theme.TextDim);
        card.reset = reset.gameObject;

        // Placed at the same height as the reset button, with its two answers across the same
        // spot, so the two should not show together. As built, the reset button shows and the
        // question is inactive; the card holds both.
        var question = Ui.Node(s, "StatisticsResetQuestion", box, 0, -3.35f);
        Ui.Label(s, "Question", question, 0, 0.58f, "Clear every mode's statistics?", Theme.Caption, Theme.TextDim);
        Ui.Button(s, "StatisticsResetAccept", question, -0.95f, 0, 1.7f, 0.62f, Theme.Danger, "Reset", Theme.Small, nameof(StatisticsCard.OnStatisticsResetAcceptClick), card.OnStatisticsResetAcceptClick);
        Ui.Button(s, "StatisticsResetCancel", question, 0.95f, 0, 1.7f, 0.62f, Theme.PanelRaised, "Keep", Theme.Small, nameof(StatisticsCard.OnStatisticsResetCancelClick), card.OnStatisticsResetCancelClick).answersBack = true;
        card.question = question;
        question.SetActive(false);
        panel.SetActive(false);
        return card;
    }

    /// <summary>
    /// Gives -0.3, 0.85 and 2.0 for the first three columns. The box ends at 2.7, so a fourth
    /// column, at 3.15, would fall outside and need a smaller step.
    /// </summary>
    private static float StatisticsColumnX(int column) => -0.3f + (column * 1.15f);

    /// <summary>
    /// Builds the quit question and returns it inactive, for Build to store in gm.QuitScreen. Its
    /// buttons call gm directly, so nothing inside has to be kept.
    /// </summary>
    private static GameObject BuildQuitPanel(Scene s, GameObject canvas, GameManager gm)
    {
        var panel = Ui.Node(s, "QuitScreen", canvas);
        Ui.FullScreen(s, "Dim", panel, Theme.Dim);
        var card = Ui.Panel(s, "Card", panel, 0, 0.3f, 4.9f, 3.6f, Theme.Panel, 0.3f).gameObject;
        Ui.Label(s, "Title", card, 0, 1.05f, "Quit Concentra?", Theme.Subheading, Theme.Text);
        Ui.Button(s, "QuitYes", card, 0, -0.1f, 3.6f, Theme.SecondaryHeight, Theme.Danger, "Quit", Theme.Body, nameof(GameManager.OnQuitScreenYesButtonClick), gm.OnQuitScreenYesButtonClick);
        Ui.Button(s, "QuitNo", card, 0, -1.05f, 3.6f, Theme.SecondaryHeight, Theme.PanelRaised, "Keep playing", Theme.Body, nameof(GameManager.OnQuitScreenCloseButtonClick), gm.OnQuitScreenCloseButtonClick);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Builds the tip and returns it inactive. The help button on the play screen activates the
    /// returned object through gm.InfoScreen, so that field has to be set before a player can
    /// click.
    /// </summary>
    private static GameObject BuildInfoPanel(Scene s, GameObject canvas, GameManager gm)
    {
        var panel = Ui.Node(s, "InfoScreen", canvas);
        Ui.FullScreen(s, "Dim", panel, Theme.Dim);
        var card = Ui.Panel(s, "Card", panel, 0, 0.5f, 5.0f, 4.3f, Theme.Panel, 0.3f).gameObject;
        Ui.Label(s, "Title", card, 0, 1.6f, "Tip", Theme.Heading, Theme.Accent);
        var example = Ui.Node(s, "Example", card, 0, 0.72f);
        // A small, a medium and a large ring in one colour, the case that the text below puts into
        // words.
        MiniSlot(s, example, -0.7f, 0.62f, Theme.Palette[1], null, null);
        MiniSlot(s, example, 0, 0.62f, null, Theme.Palette[1], null);
        MiniSlot(s, example, 0.7f, 0.62f, null, null, Theme.Palette[1]);
        Ui.Label(s, "Text", card, 0, -0.25f, "Rings of any size match\nwhen their colour is the same.", Theme.Body, Theme.Text);
        Ui.Button(s, "InfoClose", card, 0, -1.45f, 3.6f, Theme.SecondaryHeight, Theme.Accent, "Got it", Theme.Body, nameof(GameManager.OnInfoClose), gm.OnInfoClose, Theme.Background);
        panel.SetActive(false);
        return panel;
    }
}
