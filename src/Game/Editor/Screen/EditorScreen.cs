/*
 * Ties the level editor's scene to a session that outlives it, so a level survives the trip to the
 * game scene and back. OnStart resumes the session's LevelEditor or opens the requested level,
 * then binds the view's parts to it; Editor stays null if that fails. OnUpdate reads either the
 * name being typed or the command keys, then compares Editor.Version with remembered versions to
 * see whether to check, retitle or reframe. Checks run on a background task and return through the
 * host's dispatcher. OnDestroy cancels a running check and stores the camera position.
 */
using System.Globalization;
using System.Numerics;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Levels;

namespace Whiskerfling.Game.Editor.Screen;

/// <summary>
/// The level editor's scene controller: opens the level of the session (new, or a player's file), ties the view,
/// palette, inspector, handles and check panel to it, runs the toolbar's and the keyboard's commands, and checks the
/// level by itself a moment after each change (a newer change cancels the check under way).
/// Keys: Ctrl+Z undo, Ctrl+Y or Ctrl+Shift+Z redo, Delete remove, Ctrl+D duplicate, Q/E turn, arrows nudge, G grid,
/// F frame, +/− zoom, C check, P play, Ctrl+S save, F1 help.
/// </summary>
public sealed class EditorScreen : Component
{
    public EditorStage? stage;
    public PaletteView? palette;
    public InspectorView? inspector;
    public CheckPanel? checkPanel;
    public SelectionHandles? handles;
    public UIText? title;
    public UIText? status;
    public UIText? gridLabel;
    public SceneObject? help;
    public UIRect? gameFrame;

    /// <summary>Real seconds after the last change before the check runs by itself.</summary>
    public float checkDelay = 0.6f;

    /// <summary>
    /// The newest check's cancel source, or null when none runs. It is cancelled before it is
    /// replaced, which is how CheckFinished recognises an outdated result.
    /// </summary>
    private CancellationTokenSource? _running;
    /// <summary>
    /// The version a check was last scheduled, started or already at hand for; ScheduleCheck acts
    /// when the editor's version differs from it.
    /// </summary>
    private int _scheduledVersion = -1;
    /// <summary>
    /// The real time at which the check starts by itself; infinity means none is due, as the clock
    /// never reaches it.
    /// </summary>
    private double _checkDue = double.PositiveInfinity;
    private int _titleVersion = -1;
    private int _framedVersion = -1;
    private IDisposable? _pause;
    /// <summary>
    /// The name as typed so far, or null when no renaming is under way. It also decides whether
    /// OnUpdate calls Naming or Keys.
    /// </summary>
    private string? _nameDraft;
    private bool _nameUntouched;
    /// <summary>
    /// The game camera's frame in the play plane, worked out for _framedVersion and reused until
    /// the level changes.
    /// </summary>
    private Rect _gameView;

    public LevelEditor? Editor { get; private set; }

    public EditorSession Session => Host.Managers.State<EditorSession>();

    /// <summary>A check is under way.</summary>
    public bool Checking => _running is { IsCancellationRequested: false };

    protected override void OnStart()
    {
        // Nothing in the level moves or fires while it is edited, and no banner covers the editor's bars.
        _pause ??= Host.Pause.Acquire("level editor");
        AdController.instance?.HideBannerAd(AdController.BannerAdTypes.BANNER);
        var session = Session;
        // Null and empty differ here: null PendingOpen resumes the level as it stands, while an
        // empty one asks for a new level.
        if (session.Editor is null || session.PendingOpen is not null)
        {
            var catalog = session.Editor?.Catalog ?? LoadCatalog();
            if (catalog is null)
            {
                return;
            }
            // An existing editor is kept and OpenPending changes its document, so the palette is
            // loaded only when the session has no editor.
            session.Editor ??= new LevelEditor(catalog);
            OpenPending(session);
        }
        Editor = session.Editor;
        Host.Services.Get<ILevelCheck>()?.Prepare();
        var aside = Host.Managers.State<AsidePlay>();
        if (aside.LastWon)
        {
            // Cleared as it is read, or the same win would be announced again on the next visit.
            aside.LastWon = false;
            session.Status = "You won your level: the cat reached the basket.";
        }
        stage?.Bind(Editor);
        palette?.Build(this);
        inspector?.Bind(this);
        handles?.Bind(this);
        // OnDestroy stored the view and OpenPending clears it, so a resumed level keeps its camera
        // and a newly opened one is framed by its content.
        stage?.LookFrom(session.View ?? LevelFraming.CameraFor(Editor.Document, Editor.Catalog));
        checkPanel?.Show(session.CurrentCheck);
        if (session.CurrentCheck is not null)
        {
            // A result is already at hand for this version; without this the first update would
            // schedule the same check again.
            _scheduledVersion = Editor.Version;
        }
        Say(session.Status.Length > 0 ? session.Status : "Drag pieces from the palette into the level. F1 shows the keys.");
        RefreshLabels();
    }

    /// <summary>
    /// On null the reason has already been shown through Say. OnStart then stops with Editor unset,
    /// and OnUpdate returns at once.
    /// </summary>
    private PieceCatalog? LoadCatalog()
    {
        if (Host.Services.Get<AssetCatalogue>() is not { } catalogue)
        {
            Say("There is no content to build levels from.");
            return null;
        }
        var catalog = PieceCatalog.Load(catalogue, out var error);
        if (catalog is null)
        {
            Say(error!);
            return null;
        }
        // Problems in single palette entries are only logged; the catalogue is still used.
        foreach (var problem in catalog.Problems)
        {
            Log.Warning($"Editor palette: {problem}");
        }
        return catalog;
    }

    private void OpenPending(EditorSession session)
    {
        var stem = session.PendingOpen;
        // The request and the old level's check and view are dropped before anything can fail, so
        // a failed open is not tried again and nothing of the old level is applied to the next.
        session.PendingOpen = null;
        session.Check = null;
        session.CheckedVersion = -1;
        session.View = null;
        if (string.IsNullOrEmpty(stem))
        {
            // Open with null starts a new level. With no stem, the title marks it as unsaved.
            session.Editor!.Open(null);
            session.Stem = null;
            session.Status = "A new level: place the start, some ground and the goal.";
            return;
        }
        if (Host.Services.Get<PlayerLevels>() is not { } store || Host.Services.Get<AssetCatalogue>() is not { } catalogue)
        {
            session.Status = "There is no levels folder here.";
            return;
        }
        var document = LevelSaving.Open(stem, session.Editor!.Catalog, catalogue, store, out var error);
        if (document is null)
        {
            session.Status = error!;
            Log.Warning(error!);
            session.Editor.Open(null);
            session.Stem = null;
            return;
        }
        session.Editor.Open(document);
        session.Stem = stem;
        // Read after Open, so it is the opened document's version and the title shows no star
        // until an edit.
        session.SavedVersion = session.Editor.Version;
        session.Status = $"Opened \"{stem}\".";
    }

    protected override void OnDestroy()
    {
        // Comes before the host test, so a check still running is cancelled even when there is no
        // host left to clean up with.
        _running?.Cancel();
        if (SceneObject.Host is not { } host)
        {
            return;
        }
        host.Pause.Release(_pause);
        _pause = null;
        if (stage?.viewCamera is { } camera)
        {
            host.Managers.State<EditorSession>().View = camera.Transform.Position;
        }
    }

    protected override void OnUpdate()
    {
        if (Editor is null)
        {
            return;
        }
        // Only one of the two reads the keyboard in a frame; otherwise a P typed in a name would
        // also start play.
        if (_nameDraft is not null)
        {
            Naming();
        }
        else
        {
            Keys();
        }
        // Runs after the input, so an edit made in this frame restarts the delay at once.
        ScheduleCheck();
        // Naming refreshes the labels itself in each frame, as the draft changes without a new
        // editor version.
        if (_titleVersion != Editor.Version && _nameDraft is null)
        {
            RefreshLabels();
        }
        PlaceGameFrame();
    }

    // ---- the check ----

    private void ScheduleCheck()
    {
        if (Editor!.Version != _scheduledVersion)
        {
            _scheduledVersion = Editor.Version;
            _running?.Cancel();
            _running = null;
            // Each change moves the due time: with a delay of 0.6, changes at 10.0 and 10.4 give
            // one check at 11.0.
            _checkDue = Time.RealTime + checkDelay;
            checkPanel?.ShowWaiting();
        }
        if (Time.RealTime >= _checkDue)
        {
            // Reset before starting, so one change leads to one check and not one in every later
            // frame.
            _checkDue = double.PositiveInfinity;
            StartCheck();
        }
    }

    /// <summary>The "Check" button: checks the level now.</summary>
    public void CheckNow()
    {
        _checkDue = double.PositiveInfinity;
        // Marks this version as dealt with, so ScheduleCheck does not start a second check for it.
        _scheduledVersion = Editor?.Version ?? -1;
        StartCheck();
    }

    private void StartCheck()
    {
        if (Editor is null)
        {
            return;
        }
        // Cancelled before the rules are tried, so a late result of the older check cannot replace
        // the problems shown below.
        _running?.Cancel();
        _running = null;
        var problems = LevelRules.Problems(Editor.Document, Editor.Catalog);
        if (problems.Count > 0)
        {
            checkPanel?.ShowProblems(problems);
            return;
        }
        if (Host.Services.Get<ILevelCheck>() is not { } check)
        {
            checkPanel?.ShowProblems(["The check is not available here."]);
            return;
        }
        // The level is turned into text here, before the task starts, so edits made meanwhile do
        // not reach the running check.
        var request = new LevelCheckRequest(EditorSession.TryKey, LevelWriter.Write(Editor.Document, Editor.Catalog));
        var version = Editor.Version;
        var cancel = new CancellationTokenSource();
        _running = cancel;
        checkPanel?.ShowRunning();
        // Kept in a local because the result may arrive after this component is destroyed.
        var host = Host;
        Task.Run(() =>
        {
            LevelCheckResult result;
            try
            {
                result = check.Check(request, cancel.Token);
            }
            catch (OperationCanceledException)
            {
                // Nothing is posted for a cancelled check; the panel belongs to whatever replaced
                // it.
                return;
            }
            catch (Exception ex)
            {
                // Any other failure becomes a result too, so the panel does not stay at
                // "Checking…".
                result = LevelCheckResult.Failure($"the check failed: {ex.Message}");
            }
            // Still on the background task here; the dispatcher runs CheckFinished, which touches
            // the session and the scene.
            host.Dispatcher.Post(() => CheckFinished(host, version, result, cancel));
        });
    }

    private void CheckFinished(GameHost host, int version, LevelCheckResult result, CancellationTokenSource cancel)
    {
        // Tested again because the cancel can come after the check ended but before this posted
        // call runs.
        if (cancel.IsCancellationRequested)
        {
            return;
        }
        var session = host.Managers.State<EditorSession>();
        session.Check = result;
        // Stored with the version it was made for, even if the level has changed since; only the
        // display below needs a match.
        session.CheckedVersion = version;
        if (ReferenceEquals(_running, cancel))
        {
            _running = null;
        }
        // The component may be gone, or an edit may not have reached ScheduleCheck yet; in both
        // cases the result is stored but not shown.
        if (this.IsAlive() && Editor?.Version == version)
        {
            checkPanel?.Show(result);
        }
    }

    // ---- commands ----

    public void Undo() => Report(Editor?.Undo() ?? false, "Undone.", "Nothing to undo.");

    public void Redo() => Report(Editor?.Redo() ?? false, "Redone.", "Nothing to redo.");

    public void ToggleGrid()
    {
        if (Editor is not null)
        {
            Editor.Snap = !Editor.Snap;
            RefreshLabels();
            Say(Editor.Snap ? "Pieces snap to the grid." : "Pieces move freely.");
        }
    }

    public void DeleteSelected()
    {
        if (Editor?.Selected is { } id)
        {
            Editor.Delete(id);
            Say("Deleted.");
        }
    }

    public void DuplicateSelected()
    {
        if (Editor?.Selected is { } id)
        {
            // A null from Duplicate means no copy was made, and the message gives the reason.
            Report(Editor.Duplicate(id) is not null, "Duplicated.", "The start and the goal are one of a kind.");
        }
    }

    public void FlipSelected()
    {
        if (Editor?.SelectedPiece is { } p)
        {
            Editor.Flip(p.Id, !p.Flipped);
        }
    }

    public void TurnLeft() => TurnBy(1f);

    public void TurnRight() => TurnBy(-1f);

    private void TurnBy(float sign)
    {
        if (Editor?.SelectedPiece is { } p)
        {
            // A positive turn is counter-clockwise as seen: with a step of 15, a piece at 30 goes
            // to 45 by Q and to 15 by E.
            Editor.Turn(p.Id, p.Angle + sign * Editor.Catalog.Palette.angleStep);
        }
    }

    /// <summary>
    /// 0.8 and 1.25 multiply to 1, so one step in and one step out cancel each other.
    /// </summary>
    public void ZoomIn() => stage?.Zoom(0.8f, ViewMiddle);

    public void ZoomOut() => stage?.Zoom(1.25f, ViewMiddle);

    /// <summary>Shows the level as the game will frame it.</summary>
    public void FrameLevel()
    {
        if (Editor is not null)
        {
            stage?.LookFrom(LevelFraming.CameraFor(Editor.Document, Editor.Catalog));
        }
    }

    public void ToggleHelp() => help?.SetActive(!help.ActiveSelf);

    public void NewLevel()
    {
        // Empty, not null: the reloaded scene's OnStart takes it as a request for a new level,
        // while null would resume this one.
        Session.PendingOpen = "";
        Host.Scenes.LoadScene(GameManager.EditorScene);
    }

    public void Save()
    {
        if (Editor is null || Host.Services.Get<PlayerLevels>() is not { } store || Host.Services.Get<AssetCatalogue>() is not { } catalogue)
        {
            Say("There is no levels folder to save to.");
            return;
        }
        // The last check is passed along so that the result's message can carry a warning.
        var result = LevelSaving.Save(Editor.Document, Editor.Catalog, catalogue, store, Session.Stem, Session.CurrentCheck);
        if (result.Saved)
        {
            // Set only on success; after a refusal the old stem and saved version stand, and so
            // does the title's star.
            Session.Stem = result.Stem;
            Session.SavedVersion = Editor.Version;
        }
        Say(result.Message);
        RefreshLabels();
    }

    /// <summary>Tries the level in the game scene; a win (or the back button) comes back here.</summary>
    public void Play()
    {
        if (Editor is null || Host.Services.Get<AssetCatalogue>() is not { } catalogue)
        {
            return;
        }
        // The same rules as before a check: a level that breaks them is not handed to the game,
        // and all the problems are shown in one line.
        var problems = LevelRules.Problems(Editor.Document, Editor.Catalog);
        if (problems.Count > 0)
        {
            Say(string.Join(" ", problems));
            return;
        }
        var text = LevelWriter.Write(Editor.Document, Editor.Catalog);
        var file = PlayerLevels.FileLabel(Editor.Document.Name);
        // Loaded now with the checks of a level file, the level is ready when the game scene asks for it.
        if (LevelFileCheck.Supply(catalogue, EditorSession.TryKey, file, text) is { } problem)
        {
            Say($"The level cannot be played: {problem}");
            return;
        }
        // Set before the scene is left; OnStart shows it on return, unless a win has put its own
        // message there.
        Session.Status = "Back from trying the level.";
        // Says which level is played and where to return to, so it has to come before the game
        // scene is loaded.
        Host.Managers.State<AsidePlay>().Begin(EditorSession.TryKey, Editor.Document.Name, AsideReturn.Editor);
        Host.Scenes.LoadScene(GameBootstrap.GameScene);
    }

    public void OpenLevels() => LevelsScreen.Open(Host);

    /// <summary>A click on the level's name: typed keys rename it until Enter or a click elsewhere (Backspace takes one back).</summary>
    public void StartRename()
    {
        // A further click while typing is ignored, or it would throw away the draft.
        if (Editor is null || _nameDraft is not null)
        {
            return;
        }
        _nameDraft = Editor.Document.Name;
        // The old name stands as if selected: the first key typed replaces it.
        _nameUntouched = true;
        // Keys does nothing while a text focus is set; Naming must clear it again when the typing
        // ends.
        Input.TextFocus = this;
        Say("Type the level's name, then press Enter.");
        RefreshLabels();
    }

    /// <summary>Whether the level's name is being typed.</summary>
    public bool Renaming => _nameDraft is not null;

    private void Naming()
    {
        var input = Input;
        var typed = input.TypedText;
        var erase = input.KeyPressed("Backspace");
        // With "Level" untouched, typing "C" gives "C" and then "a" gives "Ca"; a Backspace as the
        // first key gives an empty draft.
        var draft = _nameUntouched && (typed.Length > 0 || erase) ? typed : _nameDraft! + typed;
        _nameUntouched &= typed.Length == 0 && !erase;
        // The length test matters when the first Backspace has just emptied the draft. Text typed
        // in the same frame takes precedence over the erase.
        if (erase && draft.Length > 0 && typed.Length == 0)
        {
            draft = draft[..^1];
        }
        _nameDraft = draft.Length > PlayerLevels.MaxNameLength ? draft[..PlayerLevels.MaxNameLength] : draft;
        // Only the topmost object under the pointer counts: a click on the title keeps the typing
        // going, any other ends it.
        var clickedAway = input.PointerDown && !(Host.UI.PointerHits is { Count: > 0 } hits && title is not null && hits[0].Object == title.SceneObject);
        if (input.KeyPressed("Enter") || clickedAway)
        {
            var name = _nameDraft.Trim();
            _nameDraft = null;
            input.TextFocus = null;
            // A name that is blank after trimming is dropped and the old one stays.
            if (name.Length > 0 && Editor!.Rename(name))
            {
                Say($"The level is called \"{name}\".");
            }
        }
        RefreshLabels();
    }

    /// <summary>Places a piece at the middle of the view (a click on a palette tile).</summary>
    public void PlaceAtMiddle(string key)
    {
        if (Editor is null || stage is null)
        {
            return;
        }
        // The screen point is turned into a place in the play plane, which is what Place expects.
        var at = stage.PlaneAt(ViewMiddle);
        if (Editor.Place(key, at) is null)
        {
            Say($"The level is full ({LevelEditor.MaxPieces} pieces).");
        }
    }

    /// <summary>The middle of the part of the screen the level shows in.</summary>
    public Vector2 ViewMiddle => Input.ScreenSize * 0.5f;

    // ---- keys ----

    private void Keys()
    {
        var input = Input;
        if (input.TextFocus is not null)
        {
            return;
        }
        var ctrl = input.KeyHeld("Ctrl");
        // The Ctrl commands exclude one another and the plain keys, so Ctrl+C does not start a
        // check and Ctrl+D with Delete only duplicates.
        if (ctrl && input.KeyPressed("Z"))
        {
            if (input.KeyHeld("Shift"))
            {
                Redo();
            }
            else
            {
                Undo();
            }
        }
        else if (ctrl && input.KeyPressed("Y"))
        {
            Redo();
        }
        else if (ctrl && input.KeyPressed("D"))
        {
            DuplicateSelected();
        }
        else if (ctrl && input.KeyPressed("S"))
        {
            Save();
        }
        else if (!ctrl)
        {
            PlainKeys(input);
        }
    }

    /// <summary>
    /// Called only without Ctrl and with an editor present. The tests are separate, so several keys
    /// pressed in one frame all take effect.
    /// </summary>
    private void PlainKeys(Engine.Input.PointerInput input)
    {
        if (input.KeyPressed("Delete") || input.KeyPressed("Backspace"))
        {
            DeleteSelected();
        }
        if (input.KeyPressed("Q"))
        {
            TurnLeft();
        }
        if (input.KeyPressed("E"))
        {
            TurnRight();
        }
        if (input.KeyPressed("G"))
        {
            ToggleGrid();
        }
        if (input.KeyPressed("F"))
        {
            FrameLevel();
        }
        if (input.KeyPressed("F1"))
        {
            ToggleHelp();
        }
        if (input.KeyPressed("C"))
        {
            CheckNow();
        }
        if (input.KeyPressed("P"))
        {
            Play();
        }
        if (input.KeyPressed("Plus"))
        {
            ZoomIn();
        }
        if (input.KeyPressed("Minus"))
        {
            ZoomOut();
        }
        // One grid step while snapping, so a nudged piece moves by whole cells; otherwise a fine
        // step of 0.05 units.
        var step = Editor!.Snap ? Editor.GridStep : 0.05f;
        // Opposite arrows cancel out, and Right with Up gives (1, 1), a diagonal move of one step
        // each way.
        var nudge = new Vector2(
            (input.KeyPressed("Right") ? 1 : 0) - (input.KeyPressed("Left") ? 1 : 0),
            (input.KeyPressed("Up") ? 1 : 0) - (input.KeyPressed("Down") ? 1 : 0));
        if (nudge != Vector2.Zero && Editor.Selected is { } id)
        {
            Editor.Nudge(id, nudge * step);
        }
    }

    // ---- labels ----

    private void Report(bool done, string yes, string no) => Say(done ? yes : no);

    public void Say(string text)
    {
        // Kept in the session even when there is no status text to write to, so OnStart can show
        // the message again after a scene change.
        Session.Status = text;
        if (status is not null)
        {
            status.Text = text;
        }
    }

    private void RefreshLabels()
    {
        if (Editor is null)
        {
            return;
        }
        // Recorded first, so OnUpdate does not refresh again for the same version.
        _titleVersion = Editor.Version;
        if (title is not null && _nameDraft is not null)
        {
            // The underscore stands for the text cursor.
            title.Text = $"Name: {_nameDraft}_";
        }
        else if (title is not null)
        {
            // A level saved at version 7 shows the star at version 8; one that has no file yet
            // shows it in any case.
            var unsaved = Session.Stem is null || Session.SavedVersion != Editor.Version ? " *" : "";
            title.Text = string.Create(CultureInfo.InvariantCulture, $"{Editor.Document.Name}{unsaved}  ·  {Editor.Document.Pieces.Count} pieces");
        }
        if (gridLabel is not null)
        {
            gridLabel.Text = Editor.Snap ? "Grid: on" : "Grid: off";
        }
    }

    // The outline of what the game's camera will show, drawn over the view.
    private void PlaceGameFrame()
    {
        if (gameFrame is null || stage is null || Editor is null || gameFrame.Canvas is not { } canvas)
        {
            return;
        }
        // The game's camera follows the pieces: framed again only when the level changes.
        if (_framedVersion != Editor.Version)
        {
            _framedVersion = Editor.Version;
            _gameView = EditorStage.GameFrame(LevelFraming.CameraFor(Editor.Document, Editor.Catalog));
        }
        // Done in each update, not only on a new version, since panning or zooming moves the frame
        // on screen while the level stays the same.
        var frame = stage.ScreenRectOf(_gameView);
        var scale = canvas.ScaleFactor;
        gameFrame.AnchorMin = gameFrame.AnchorMax = Vector2.Zero;
        gameFrame.Pivot = Vector2.Zero;
        // Screen pixels are divided by the canvas scale to get canvas units: 400 pixels at a scale
        // of 2 are 200 units.
        gameFrame.AnchoredPosition = frame.Min / scale;
        gameFrame.SizeDelta = frame.Size / scale;
    }
}
