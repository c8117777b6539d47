/*
 * Runs the level editor's scene: Start picks a document, Update turns keys and mouse into edits
 * and camera moves, and Refresh writes the panel texts. Palette edits go through Edit, which has
 * EditorDocument change a copy of the level, then calls Rebuild to lay the preview and run the
 * file checks again. Rebuild fills the name-to-track table that picking, camera focus and scenery
 * placement read, so it has to run after a change before those are used. The document is also held
 * in a static field, which is how it survives the scene change when TestDriveReturn brings a test
 * drive back here.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Art;
using Skelvorn.Game.Levels;
using Skelvorn.Game.Platform;

namespace Skelvorn.Game.Editor;

/// <summary>
/// The level editor: a free camera over the ground, the rails laid live from the level being edited,
/// the palette's edits by key and by button, undo and redo, the contract panel in the checks' own words,
/// a test drive that returns here, the autopilot check and an atomic save.
/// </summary>
public sealed class LevelEditor : Component
{
    public const string SceneName = GameNames.Scenes.LevelEditor;

    /// <summary>The file the next editor scene opens (or creates); none starts a new level in the custom folder.</summary>
    public static string? fileToOpen;

    // the document outlives the scene, so a test drive comes back to the same level and history
    private static EditorDocument? _kept;

    /// <summary>
    /// Null until Start has run. Update checks for that, while the palette methods and Rebuild
    /// assume it is set.
    /// </summary>
    public EditorDocument? document;
    public PaletteSizes sizes = new();
    /// <summary>Index into <see cref="EditorActions.Pieces"/> of the chosen piece.</summary>
    public int selected;
    /// <summary>
    /// The four texts and the camera rig may stay null: Refresh skips a missing text and MoveCamera
    /// does nothing without a rig.
    /// </summary>
    public Text? statusText;
    public Text? contractText;
    public Text? pieceText;
    public Text? titleText;
    public Transform? cameraRig;

    /// <summary>What the contract and the hostile-file checks say of the level now; empty when it is ready to play.</summary>
    public List<string> problems { get; private set; } = new();
    /// <summary>
    /// Null until a check has finished, and set back to null when a new one starts, so AcceptTimes
    /// cannot take the times of the run before while the next is under way.
    /// </summary>
    public LevelCheck.Verdict? verdict { get; private set; }
    public bool checking => _check is { IsCompleted: false };

    /// <summary>
    /// The running check, polled by Update. It goes back to null once its result is taken, so one
    /// result is reported once.
    /// </summary>
    private Task<LevelCheck.Verdict>? _check;
    private GameObject? _preview;
    private string _status = "";
    /// <summary>
    /// The camera is held as a point on the ground it looks at, a turn in degrees and a distance;
    /// MoveCamera derives the rig's position and rotation from these three.
    /// </summary>
    private float _distance = 130f;
    private float _yaw = 30f;
    private Vector3 _focus = new(0f, 0f, 40f);

    protected override void Start()
    {
        bool back = false;
        // The kept document wins when no file was asked for or when the same path was. Asking for
        // another path opens that file instead, and the kept document is replaced below.
        if (_kept is { } kept && (fileToOpen is null || kept.path == fileToOpen))
        {
            document = kept;
            back = true;
        }
        else if (fileToOpen is { } file && File.Exists(file))
        {
            document = EditorDocument.Open(file, out var problem);
            if (document is null)
            {
                Say(problem);
                // The replacement gets a fresh path and not the one that failed, so saving it does
                // not write over the unreadable file.
                document = EditorDocument.New(NewPath());
            }
        }
        else document = EditorDocument.New(fileToOpen ?? NewPath());
        // Kept from here on, so the next editor scene finds this document with its undo history
        // until Leave or ResetStatics clears it.
        _kept = document;
        Rebuild();
        // EditorDocument.New marks its document dirty and Open does not, so dirty tells a new
        // level from an opened one here.
        Say(back ? "Back from the test drive." : document.dirty ? "A new level. Lay the line from the palette." : "Opened " + Path.GetFileName(document.path) + ".");
    }

    /// <summary>A fresh file in the custom folder (or the temporary folder when the game has none).</summary>
    public static string NewPath()
    {
        // Takes the lowest free number: with custom-level-1.json and custom-level-2.json present
        // it returns custom-level-3.json. Nothing is created, so a second call before a save
        // returns the same path.
        var folder = CustomLevels.ImportFolder ?? Path.Combine(Path.GetTempPath(), "skelvorn-levels");
        for (int n = 1; ; n++)
        {
            var path = Path.Combine(folder, "custom-level-" + n.ToString(CultureInfo.InvariantCulture) + ".json");
            if (!File.Exists(path)) return path;
        }
    }

    protected override void Update()
    {
        if (document is null) return;
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        // Ctrl combinations and plain keys are separate branches, so Ctrl+Z, Ctrl+Y and Ctrl+S
        // cannot also trigger a palette action in the same frame.
        if (ctrl)
        {
            if (Input.GetKeyDown(Key.Z)) { if (shift) Redo(); else Undo(); }
            if (Input.GetKeyDown(Key.Y)) Redo();
            if (Input.GetKeyDown(Key.S)) Save();
        }
        else
        {
            if (Input.GetKeyDown(Key.Digit1)) Lay(PaletteSegment.Straight);
            if (Input.GetKeyDown(Key.Digit2)) Lay(PaletteSegment.Left);
            if (Input.GetKeyDown(Key.Digit3)) Lay(PaletteSegment.Right);
            if (Input.GetKeyDown(Key.Digit4)) Lay(PaletteSegment.Up);
            if (Input.GetKeyDown(Key.Digit5)) Lay(PaletteSegment.Down);
            if (Input.GetKeyDown(Key.Digit6)) Lay(PaletteSegment.Hill);
            if (Input.GetKeyDown(Key.Digit7)) Lay(PaletteSegment.Bank);
            if (Input.GetKeyDown(Key.Backspace)) RemoveLast();
            if (Input.GetKeyDown(Key.Tab)) Select(shift ? -1 : 1);
            // The four size keys share one pattern: the plain key steps length or radius, and with
            // Shift the same key steps angle or rise.
            if (Input.GetKeyDown(Key.Equals)) Size(s => s.StepLength(1), s => s.StepAngle(1), shift);
            if (Input.GetKeyDown(Key.Minus)) Size(s => s.StepLength(-1), s => s.StepAngle(-1), shift);
            if (Input.GetKeyDown(Key.Period)) Size(s => s.StepRadius(1), s => s.StepRise(1), shift);
            if (Input.GetKeyDown(Key.Comma)) Size(s => s.StepRadius(-1), s => s.StepRise(-1), shift);
            if (Input.GetKeyDown(Key.Insert)) RollUp();
            if (Input.GetKeyDown(Key.Delete)) RollDown();
            if (Input.GetKeyDown(Key.F1)) Station();
            if (Input.GetKeyDown(Key.F2)) Park();
            if (Input.GetKeyDown(Key.F3)) MarkCurve();
            if (Input.GetKeyDown(Key.F4)) Branch();
            if (Input.GetKeyDown(Key.F5)) OtherTrain();
            if (Input.GetKeyDown(Key.F6)) Lift();
            if (Input.GetKeyDown(Key.F7)) Scenery("trees");
            if (Input.GetKeyDown(Key.F8)) Scenery("building");
            if (Input.GetKeyDown(Key.F9)) Scenery("water");
            if (Input.GetKeyDown(Key.F10)) Scenery("lamp");
            if (Input.GetKeyDown(Key.K)) Scenery("sky");
            if (Input.GetKeyDown(Key.Enter)) TestDrive();
            if (Input.GetKeyDown(Key.C)) Check();
            if (Input.GetKeyDown(Key.V)) AcceptTimes();
        }
        if (Input.backKeyDown)
        {
            // Marks the back key as used before acting on it. Leave may only ask for confirmation,
            // in which case the editor goes on running.
            Input.UseBackKey();
            Leave();
        }
        MoveCamera();
        PickWithMouse();
        // The result is collected here, on the game's thread, because the task itself must not
        // touch the status or the scene. Reading Result does not block, as the task has already
        // completed.
        if (_check is { IsCompleted: true } done)
        {
            _check = null;
            // A faulted task wraps its error in an AggregateException, so the useful message is
            // the inner one. Reading Result in this case would throw.
            if (done.IsFaulted) Say("The check could not run: " + done.Exception?.InnerException?.Message);
            else
            {
                verdict = done.Result;
                // The times are only offered when the careful run finished, since LevelCheck
                // leaves the countdown null otherwise.
                Say(verdict.Describe() + (verdict.countdown is not null ? " V takes the times." : ""));
            }
        }
        Refresh();
    }

    // ---- the palette ----

    public void Lay(PaletteSegment kind)
    {
        // Read before the edit, because the selection decides which line grows and is moved to the
        // new piece afterwards.
        int line = SelectedLine();
        Edit(l => EditorActions.Append(l, line, kind, sizes), "Laid " + sizes.Describe(kind) + ".");
        // the new piece is the one chosen, so the next segment and the next station go after it
        var pieces = EditorActions.Pieces(document!.level);
        // Segments are appended at the end of the line, so its last entry in the list is the new
        // piece. The index is into the list of all lines' pieces, not within the one line.
        selected = pieces.FindLastIndex(p => p.line == line);
        // Edit has already rebuilt once with the old selection; this second pass colours the new
        // piece as chosen. If the new piece could not be laid, SelectedPose gives null and the
        // camera stays where it is.
        Rebuild();
        if (SelectedPose() is { } end) _focus = end.position;
    }

    public void RemoveLast()
    {
        int line = SelectedLine();
        bool removed = false;
        // Change runs the edit before it returns, so removed is set by the next line. A refused
        // removal leaves the level equal to what it was, and so adds no undo step.
        Edit(l => removed = EditorActions.RemoveLast(l, line), "Took the last segment off.");
        if (!removed) Say("The first straight carries the train; it stays.");
        Select(0);
    }

    /// <summary>
    /// These pass the edit on to OnPiece, which supplies the chosen piece's name and puts it in
    /// place of {0} in the message.
    /// </summary>
    public void Station() => OnPiece((l, p) => EditorActions.Station(l, p), "The station is on '{0}'.");
    public void Park() => OnPiece((l, p) => EditorActions.Park(l, p), "The park zone is on '{0}'.");
    public void MarkCurve() => OnPiece((l, p) => EditorActions.MarkCurve(l, p), "The marked curve on '{0}' changed.");
    public void Lift() => OnPiece((l, p) => EditorActions.Lift(l, p), "The chain lift on '{0}' changed.");

    public void Branch()
    {
        // Stays false both when the junction is refused and when there is no piece to put it on.
        // The refusal then replaces the success message that OnPiece has already set.
        bool ok = false;
        OnPiece((l, p) => ok = EditorActions.Branch(l, p, sizes), "A branch and a junction at the end of '{0}'.");
        if (!ok) Say("A junction needs track ahead of the chosen piece, and one junction to a piece.");
    }

    public void OtherTrain()
    {
        var pose = SelectedPose();
        // Places the other train relative to the chosen piece's end but at a fixed height: an end
        // at X 100, Z 50 gives 20, 1.2, 80. The constant position serves when the piece has not
        // been laid.
        var beside = pose is null ? new[] { 60f, 1.2f, 20f } : new[] { pose.position.X - 80f, 1.2f, pose.position.Z + 30f };
        OnPiece((l, p) => EditorActions.OtherTrain(l, p, beside), "The other train changed; its warning is on '{0}'.");
    }

    public void Scenery(string what)
    {
        var pose = SelectedPose();
        var at = pose?.position ?? Vector3.Zero;
        // Buildings go 26 to the right of the piece's end and ponds 40 to the left, so the two do
        // not land on the same spot. Without a pose the origin and the X axis stand in, giving a
        // building at X 26 and a pond at X -40.
        var side = pose is null ? Vector3.UnitX : pose.right;
        switch (what)
        {
            case "trees": Edit(l => EditorActions.MoreTrees(l), "Trees changed."); break;
            case "building": Edit(l => EditorActions.Building(l, at.X + side.X * 26f, at.Z + side.Z * 26f, selected), "A building beside the chosen piece."); break;
            case "water": Edit(l => EditorActions.Pond(l, at.X - side.X * 40f, at.Z - side.Z * 40f), "A pond beside the chosen piece."); break;
            case "lamp": OnPiece((l, p) => EditorActions.Lamp(l, p), "A lamp beside '{0}'."); break;
            case "sky":
                string mood = "";
                // Edit gets an empty message because the sky's name is only known once the edit
                // has run; the next line then says it.
                Edit(l => mood = EditorActions.NextSky(l), "");
                Say("Sky: " + mood + ".");
                break;
        }
        Rebuild();
    }

    public void Undo()
    {
        // With an empty history nothing is said. Otherwise the document now holds a new LevelData
        // object, so Select(0) is needed to bring the index into range and lay the preview from
        // it.
        if (document!.Undo()) Say("Undone.");
        Select(0);
    }

    public void Redo()
    {
        if (document!.Redo()) Say("Redone.");
        Select(0);
    }

    /// <summary>
    /// Parameterless forms of the size keys, with Shift's part fixed by the last argument: SizeUp
    /// matches the plain key and AngleUp the same key with Shift.
    /// </summary>
    public void SizeUp() => Size(s => s.StepLength(1), s => s.StepAngle(1), false);
    public void SizeDown() => Size(s => s.StepLength(-1), s => s.StepAngle(-1), false);
    public void AngleUp() => Size(s => s.StepLength(1), s => s.StepAngle(1), true);
    public void AngleDown() => Size(s => s.StepLength(-1), s => s.StepAngle(-1), true);
    public void RadiusUp() => Size(s => s.StepRadius(1), s => s.StepRise(1), false);
    public void RadiusDown() => Size(s => s.StepRadius(-1), s => s.StepRise(-1), false);
    public void RiseUp() => Size(s => s.StepRadius(1), s => s.StepRise(1), true);
    public void RiseDown() => Size(s => s.StepRadius(-1), s => s.StepRise(-1), true);
    /// <summary>
    /// Roll has no second meaning, so both actions are the same and the shift argument makes no
    /// difference.
    /// </summary>
    public void RollUp() => Size(s => s.StepRoll(1), s => s.StepRoll(1), false);
    public void RollDown() => Size(s => s.StepRoll(-1), s => s.StepRoll(-1), false);
    public void Next() => Select(1);
    public void Previous() => Select(-1);

    /// <summary>Writes the file (atomically); a level in the custom folder is listed again at once.</summary>
    public bool Save()
    {
        if (!document!.Save(out var problem))
        {
            Say(problem);
            return false;
        }
        string saved = "Saved " + document.path + ".";
        // Both folders are made absolute before comparing, so a relative path to the custom folder
        // still counts as being in it.
        if (CustomLevels.ImportFolder is { } folder && Path.GetFullPath(Path.GetDirectoryName(document.path)!) == Path.GetFullPath(folder))
        {
            // The file is already written here, so a refused listing only adds its reason to the
            // message and the method still returns true.
            var listed = CustomLevels.Reload(document.path, out var refused);
            saved += listed is null ? " It is not listed yet: " + refused : " It is on the CUSTOM page.";
        }
        Say(saved);
        return true;
    }

    /// <summary>Plays the level as it stands; the result screen (or going home from the pause page) comes back here.</summary>
    public void TestDrive()
    {
        // A running check also sets the trial level and LevelSelection.selectedLevel, and puts the
        // latter back when it ends, which could disturb a drive started meanwhile.
        if (checking) { Say("The check is still running."); return; }
        if (problems.Count > 0) { Say("It cannot be driven yet: " + problems[0]); return; }
        var trial = CustomLevels.SetTrial(document!.level);
        Runtime.RequireCurrent().Scenes.Register(trial.data.sceneName, scene => LevelBuilder.Build(scene, trial.data));
        // Must exist before the scene changes, as it is what loads the editor again when the drive
        // is over.
        TestDriveReturn.Begin();
        LevelSelection.selectedLevel = trial.number;
        SceneManager.LoadScene(trial.data.sceneName);
    }

    /// <summary>Runs the three autopilot policies on the level, off the game's thread.</summary>
    public void Check()
    {
        if (checking) return;
        if (problems.Count > 0) { Say("It cannot be checked yet: " + problems[0]); return; }
        // Copied on the game's thread before the task starts, so editing can go on while the check
        // reads a level of its own.
        var copy = EditorDocument.Copy(document!.level);
        verdict = null;
        _check = Task.Run(() => LevelCheck.Run(copy));
        Say("Checking: the careful, flat-out and relaxed autopilots drive it…");
    }

    public void AcceptTimes()
    {
        // Refuses both when no check has finished and when the careful run did not reach the end,
        // as there are no times to take in either case.
        if (verdict is not { countdown: not null } v) { Say("Run the check (C) first."); return; }
        Edit(l => EditorActions.Accept(l, v), "The suggested countdown and medal times are in the level.");
    }

    private bool _leaveAsked;

    public void Leave()
    {
        if (checking) { Say("The check is still running."); return; }
        // The first call on an unsaved level only warns and the second leaves. An edit in between
        // clears the flag, so the warning comes again.
        if (document!.dirty && !_leaveAsked)
        {
            _leaveAsked = true;
            Say("The level is not saved: Ctrl+S saves it, Escape again leaves without saving.");
            return;
        }
        // Without this the next editor scene would pick up the abandoned document, unsaved edits
        // included.
        _kept = null;
        SceneManager.LoadScene(GameNames.Scenes.LevelSelection);
    }

    // ---- state ----

    private void Edit(Action<LevelData> edit, string said)
    {
        _leaveAsked = false;
        // Change hands the edit a copy and swaps it in only if its text differs. Code that holds
        // the earlier level object therefore does not see the edit, and document.level has to be
        // read again.
        document!.Change(edit);
        if (said.Length > 0) Say(said);
        Rebuild();
    }

    private void OnPiece(Action<LevelData, string> edit, string said)
    {
        // Resolves the selection to a piece name before the edit, since an edit can alter the list
        // that the index refers to. With no pieces it returns without a message.
        var pieces = EditorActions.Pieces(document!.level);
        if (pieces.Count == 0) return;
        var piece = pieces[Math.Clamp(selected, 0, pieces.Count - 1)].piece;
        Edit(l => edit(l, piece), string.Format(CultureInfo.InvariantCulture, said, piece));
    }

    /// <summary>
    /// The sizes belong to the editor and not to the document, so stepping them adds no undo step
    /// and needs no rebuild; they take effect with the next piece laid.
    /// </summary>
    private void Size(Action<PaletteSizes> main, Action<PaletteSizes> shifted, bool shift)
    {
        (shift ? shifted : main)(sizes);
        Say($"Next: {sizes.Describe(PaletteSegment.Straight)}, {sizes.Describe(PaletteSegment.Right)}, hill {sizes.rise:0} m, bank {sizes.roll:0}°.");
    }

    private void Select(int by)
    {
        var pieces = EditorActions.Pieces(document!.level);
        // Wraps at both ends. The count is added because % keeps the sign in C#: from 0 with -1
        // and 5 pieces, -1 % 5 is -1, plus 5 is 4, the last piece. A step of 0 just brings an
        // outdated index back into range.
        selected = pieces.Count == 0 ? 0 : ((selected + by) % pieces.Count + pieces.Count) % pieces.Count;
        Rebuild();
    }

    private int SelectedLine()
    {
        var pieces = EditorActions.Pieces(document!.level);
        int line = pieces.Count == 0 ? 0 : pieces[Math.Clamp(selected, 0, pieces.Count - 1)].line;
        return document.level.lines[line].otherTrain ? 0 : line;
    }

    /// <summary>
    /// The laid tracks by piece name, replaced on each Rebuild. A piece that could not be laid is
    /// missing, so lookups use TryGetValue.
    /// </summary>
    private Dictionary<string, Track> _pieces = new(StringComparer.Ordinal);

    private SimpleTransform? SelectedPose()
    {
        var pieces = EditorActions.Pieces(document!.level);
        if (pieces.Count == 0) return null;
        return _pieces.TryGetValue(pieces[Math.Clamp(selected, 0, pieces.Count - 1)].piece, out var t) ? t.TrackAbsoluteEnd : null;
    }

    private void Say(string text)
    {
        _status = text;
        Debug.Log("Editor: " + text, this);
    }

    /// <summary>Lays the preview again from the level and runs the checks the game will run on the file.</summary>
    public void Rebuild()
    {
        var level = document!.level;
        // Checks the text that Save would write, including the keys kept from the opened file, and
        // not just the level in memory.
        LevelFileGuard.TryRead(document.Text(), Path.GetFileName(document.path), out _, out var found);
        problems = found;
        // Markers are children of the preview, so they go with it. The table is replaced too,
        // because its tracks belong to the preview being destroyed.
        if (_preview is not null) Destroy(_preview);
        _preview = new GameObject("Preview");
        _pieces = new Dictionary<string, Track>(StringComparer.Ordinal);
        var pieces = EditorActions.Pieces(level);
        // Must come before the indexing below. Refresh also uses the index without a clamp and
        // relies on this.
        selected = Math.Clamp(selected, 0, Math.Max(0, pieces.Count - 1));
        string chosen = pieces.Count > 0 ? pieces[selected].piece : "";
        try
        {
            foreach (var (line, laid, _) in LevelGeometry.LayLines(level, _preview.transform, _pieces))
                foreach (var piece in laid)
                {
                    var colour = piece.name == chosen ? new Color(1f, 0.85f, 0.2f)
                        : Vec.Colour(line.color, line.otherTrain ? LevelBuild.OtherRailColor : LevelBuild.DefaultRailColor);
                    // the preview's pieces wake as they are laid, with a renderer of their own
                    var renderer = piece.GetComponent<MeshRenderer>() ?? piece.gameObject.AddComponent<MeshRenderer>();
                    renderer.material = new Material(colour);
                }
        }
        catch (LevelFileException)
        {
            // the pieces laid so far stay in view; the panel says what stops the rest
        }
        // Zones, the station and the train get a marker only if their piece was laid, so an
        // incomplete level still shows the rest.
        foreach (var zone in level.zones)
            if (zone.place.piece is { } p && _pieces.TryGetValue(p, out var t))
                Marker(TrackPoses.At(t, zone.place.at).position, ZoneColour(zone.name), zone.name == "parkTrigger" || zone.name == "station1" ? 3f : 1.6f);
        if (level.station is { } st && _pieces.TryGetValue(st.piece, out var station))
            Marker(TrackPoses.At(station, 15f).position + TrackPoses.At(station, 15f).right * 4f, new Color(0.95f, 0.95f, 0.9f), 4f);
        if (level.train?.start.piece is { } tp && _pieces.TryGetValue(tp, out var trainPiece))
            Marker(TrackPoses.At(trainPiece, level.train.start.at).position, new Color(0.2f, 0.5f, 1f), 2.2f);
        var cam = Camera.main;
        if (cam is not null) cam.backgroundColor = Vec.Colour(level.scenery.sky, cam.backgroundColor);
        LevelScenery.ApplyLight(Runtime.RequireCurrent().Scenes.Active.renderSettings, level.scenery);
    }

    private static Color ZoneColour(string zone) => zone switch
    {
        "parkTrigger" => new Color(0.2f, 0.85f, 0.35f),
        "station1" => new Color(0.95f, 0.95f, 0.95f),
        "speedCheck" => new Color(1f, 0.3f, 0.2f),
        _ => new Color(0.7f, 0.5f, 0.95f),
    };

    private void Marker(Vector3 at, Color colour, float size)
    {
        var go = new GameObject("Marker");
        go.transform.SetParent(_preview!.transform, false);
        // Raised by half its size so that the box stands on the point: a size of 3 lifts it by
        // 1.5.
        go.transform.position = at + new Vector3(0f, size * 0.5f, 0f);
        go.AddComponent<MeshFilter>(f => f.mesh = MeshBuilder.BoxMesh(new Vector3(size, size, size), colour));
        go.AddComponent<MeshRenderer>(r => r.material = new Material(Color.white));
    }

    /// <summary>A click on the ground near a piece's rails chooses that piece.</summary>
    private void PickWithMouse()
    {
        if (!Input.GetMouseButtonDown(0) || Camera.main is not { } cam) return;
        var mouse = Input.mousePosition;
        // The mouse's Y is counted from the bottom of the screen and the interface's from the top:
        // at a height of 720, Y 700 becomes 20. A click on a button must not also choose the piece
        // behind it.
        var window = new Vector2(mouse.X, Screen.height - mouse.Y);
        if (Runtime.RequireCurrent().Ui.IsPointerOverUi(window)) return;
        var pieces = EditorActions.Pieces(document!.level);
        int best = -1;
        // Picking works on screen distance in pixels, so a click further than this from the
        // sampled points chooses nothing, whatever the zoom.
        float bestDistance = 28f;
        for (int i = 0; i < pieces.Count; i++)
        {
            if (!_pieces.TryGetValue(pieces[i].piece, out var track)) continue;
            float length = track.Curve.Length;
            // Samples nine points including both ends: a 40 long piece is tested at 0, 5, 10 and
            // so on to 40.
            for (int k = 0; k <= 8; k++)
            {
                var screen = cam.WorldToScreenPoint(TrackPoses.At(track, length * k / 8f).position);
                // Points behind the camera can still project to screen coordinates, so they are
                // skipped.
                if (screen.Z <= 0f) continue;
                float d = Vector2.Distance(new Vector2(screen.X, screen.Y), new Vector2(mouse.X, mouse.Y));
                // The comparison is strict, so where two pieces meet and share a point the earlier
                // one in the list keeps it.
                if (d < bestDistance) { bestDistance = d; best = i; }
            }
        }
        if (best < 0) return;
        selected = best;
        Say("Chose '" + pieces[best].piece + "'.");
        Rebuild();
    }

    private Vector3 _lastMouse;

    private void MoveCamera()
    {
        if (cameraRig is null) return;
        // Unscaled time keeps the camera moving at its usual speed whatever the game's time scale
        // is.
        float dt = Time.unscaledDeltaTime;
        // A yaw of 0 looks along +Z and 90 along +X. Both vectors lie flat, so panning keeps the
        // focus at its height.
        var forward = new Vector3(MathF.Sin(_yaw * Mathx.Deg2Rad), 0f, MathF.Cos(_yaw * Mathx.Deg2Rad));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        // Panning speeds up with distance so that it looks alike at any zoom: at 130 the focus
        // moves 117 a second.
        float pan = _distance * 0.9f * dt;
        if (Input.GetKey(Key.Up) || Input.GetKey(Key.W)) _focus += forward * pan;
        if (Input.GetKey(Key.Down) || Input.GetKey(Key.S) && !Input.GetKey(Key.LeftControl)) _focus -= forward * pan;
        if (Input.GetKey(Key.Right) || Input.GetKey(Key.D)) _focus += right * pan;
        if (Input.GetKey(Key.Left) || Input.GetKey(Key.A)) _focus -= right * pan;
        // dragging with the right button moves the ground under the pointer
        var mouse = Input.mousePosition;
        // The frame of the press is left out, so the drag starts from where the button went down.
        if (Input.GetMouseButton(1) && !Input.GetMouseButtonDown(1))
        {
            var delta = mouse - _lastMouse;
            // Ground moved per pixel: at distance 130 and a height of 1000 it is 0.182. The
            // minimum of 1 avoids dividing by a zero height.
            float perPixel = _distance / MathF.Max(1, Screen.height) * 1.4f;
            _focus -= right * delta.X * perPixel + forward * delta.Y * perPixel;
        }
        _lastMouse = mouse;
        if (Input.GetKey(Key.Q)) _yaw -= 60f * dt;
        if (Input.GetKey(Key.E)) _yaw += 60f * dt;
        if (Input.GetKey(Key.PageUp)) _distance *= 1f - dt;
        if (Input.GetKey(Key.PageDown)) _distance *= 1f + dt;
        // One wheel step of 1 brings the camera a tenth closer, 130 to 117. The clamp also keeps
        // the distance above zero, which the factors above need in order to have any effect.
        _distance = Math.Clamp(_distance * (1f - Input.mouseScrollDelta.Y * 0.1f), 20f, 900f);
        if (Input.GetKeyDown(Key.F) && SelectedPose() is { } pose) _focus = pose.position;
        // 0.6 back and 0.8 up make a vector of length 1, so the eye is exactly _distance from the
        // focus and looks down at about 53 degrees.
        var eye = _focus - forward * (_distance * 0.6f) + new Vector3(0f, _distance * 0.8f, 0f);
        cameraRig.position = eye;
        cameraRig.rotation = Quat.LookRotation(_focus - eye, Vec3.up);
    }

    private void Refresh()
    {
        var doc = document!;
        var pieces = EditorActions.Pieces(doc.level);
        if (titleText is not null) titleText.text = $"{doc.level.title}  —  {Path.GetFileName(doc.path)}{(doc.dirty ? "  (not saved)" : "")}";
        if (pieceText is not null)
            pieceText.text = (pieces.Count > 0 ? $"Piece: {pieces[selected].piece}" : "No piece") + $"   Next: {sizes.Describe(PaletteSegment.Straight)}, curves {sizes.angle:0}° r {sizes.radius:0} m, hill {sizes.rise:0} m";
        if (contractText is not null)
            contractText.text = checking ? "Checking…"
                : problems.Count == 0 ? "Ready to play: it passes every check." + (verdict is { } v ? "\n\n" + v.Describe() : "\n\nC runs the autopilot check.")
                : "Still to do:\n" + string.Join("\n", problems.Take(7).Select(p => "• " + p)) + (problems.Count > 7 ? $"\n… and {problems.Count - 7} more" : "");
        if (statusText is not null) statusText.text = _status;
    }

    /// <summary>Forgets the kept document and the file to open.</summary>
    [ResetsRunState]
    public static void ResetStatics()
    {
        // Unsaved edits held only by the kept document are dropped, and the next editor scene
        // starts a new level unless fileToOpen is set again.
        _kept = null;
        fileToOpen = null;
    }
}

/// <summary>Brings a test drive back to the editor: from the result screens after a moment, from the menu at once.</summary>
public sealed class TestDriveReturn : Component
{
    public const float ResultSeconds = 3f;
    private float _on;

    public static void Begin()
    {
        // A returner that is still waiting is reused, as two of them would both load the editor.
        if (FindObjectOfType<TestDriveReturn>() is not null) return;
        var go = new GameObject("Test drive");
        // The drive replaces the editor's scene, so this object has to outlive scene loads to see
        // how the drive ends.
        DontDestroyOnLoad(go);
        go.AddComponent<TestDriveReturn>();
    }

    protected override void Update()
    {
        string scene = SceneManager.activeSceneName;
        bool result = scene is GameNames.Scenes.LevelComplete or GameNames.Scenes.LevelFailed;
        bool left = scene is GameNames.Scenes.Menu or GameNames.Scenes.LevelSelection;
        // Counts only while a result screen is up and falls back to 0 in other scenes, so a replay
        // started from that screen gets the full wait again. The level's own scene is in neither
        // group, so the drive itself is not cut short.
        _on = result ? _on + Time.unscaledDeltaTime : 0f;
        if (left || _on >= ResultSeconds)
        {
            // The returner's work ends here; the next test drive creates another. The editor's
            // Start then finds the kept document.
            Destroy(gameObject);
            SceneManager.LoadScene(LevelEditor.SceneName);
        }
    }
}
