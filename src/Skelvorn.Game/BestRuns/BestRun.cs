using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Levels;

namespace Skelvorn.Game.BestRuns;

/// <summary>
/// A level's run clock, record and ghost. The clock runs in game time from the start of play (the end of
/// the intro) to the train entering "parkTrigger": whatever freezes the game (the pause page, the hints
/// that stop time) stops it, and the station stop and the level 1 wait for the first push count as the
/// game counts them. The run's poses are recorded at <see cref="GhostRun.SampleRate"/> into buffers made
/// when the level loads; a completed run that beats the record is stored with its ghost, and the best
/// ghost so far rides along as a translucent train. It only watches: nothing the level decides depends
/// on it.
/// </summary>
public sealed class BestRun : Component
{
    /// <summary>The run of the loaded level; none outside a level.</summary>
    public static BestRun? instance;

    /// <summary>What the last completed run did to its record, for the result screen; cleared when a run starts.</summary>
    public static RunResult? lastResult;

    [ResetsRunState]
    internal static void ResetStatics()
    {
        instance = null;
        lastResult = null;
    }

    public LevelData? level;
    /// <summary>The train that runs (the chosen coaster's).</summary>
    public CoasterTrain? train;
    public LevelHud? hud;

    private GhostRun? _recording;
    private GhostRun? _ghost;
    private GhostTrain? _ghostTrain;
    private RunClockHud? _clockHud;
    private double _elapsed;
    private int _countedFrame = -1;
    private float _nextSample;

    public int levelNumber => level?.level ?? 0;
    public bool running { get; private set; }
    public bool parked { get; private set; }
    /// <summary>Seconds of run time: live while running, fixed once parked.</summary>
    public float runTime { get; private set; }
    /// <summary>The clock the ghost runs on: the run time, going on past parking while the train brakes to its stop.</summary>
    public float rideTime => (float)_elapsed;
    public MedalTimes medals => MedalTimes.For(level);
    public BestRecord record { get; private set; }
    /// <summary>The ghost riding along in this run, when there is one and it is switched on.</summary>
    public GhostRun? ghost => _ghost;
    public GhostTrain? ghostTrain => _ghostTrain;
    /// <summary>This run's recording so far.</summary>
    public GhostRun? recording => _recording;

    /// <summary>Adds the run clock, the recorder and the ghost to a level being built.</summary>
    public static BestRun Add(GameObject controller, LevelData level, LevelHud hud, CoasterTrain? train) =>
        controller.AddComponent<BestRun>(b =>
        {
            b.level = level;
            b.hud = hud;
            b.train = train;
        });

    protected override void Awake()
    {
        instance = this;
    }

    protected override void Start()
    {
        instance = this;
        record = BestRecords.Read(levelNumber);
        if (train is not null) _recording = new GhostRun(train.carts.Count, GhostRun.MaxSamples) { level = levelNumber, coaster = train.coasterNumber };
        if (BestRecords.ghostShown && levelNumber > 0 && GhostStore.Load(levelNumber) is { } g)
        {
            _ghost = g;
            _ghostTrain = GhostTrain.Create(g, transform);
            Debug.Log($"The ghost of level {levelNumber} rides along ({MedalLook.Clock(g.runTimeMs / 1000f)}, coaster {g.coaster})", this);
        }
        if (hud is not null) _clockHud = RunClockHud.Create(hud.root.transform, this);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Play has begun: the clock starts at 0.</summary>
    public void PlayStarted()
    {
        if (running || parked) return;
        running = true;
        lastResult = null;
        _elapsed = 0;
        runTime = 0f;
        // the frame that started play is over: the clock counts from the next one
        _countedFrame = Time.frameCount;
        _recording?.Clear();
        _nextSample = 0f;
        Record();
        _ghostTrain?.Show(0f);
    }

    /// <summary>The train has reached the parking zone: the run time stands; the ghost keeps recording the stop.</summary>
    public void Parked()
    {
        if (!running || parked) return;
        CountFrame();
        parked = true;
        runTime = (float)_elapsed;
    }

    /// <summary>
    /// The level is complete: the run enters the record, and a new record keeps its ghost, both on disk
    /// before this returns (the record first, then the ghost). A run marked lost, or one that never parked,
    /// records nothing.
    /// </summary>
    public void Completed()
    {
        StoredSettings.Commit(SubmitRun);
        PublishGhost();
    }

    /// <summary>
    /// The record half of <see cref="Completed"/>, for a caller that stores it with more progress in one
    /// commit: enters the run and writes a new record's ghost as pending. Call <see cref="PublishGhost"/>
    /// once the commit is on disk.
    /// </summary>
    public void SubmitRun()
    {
        if (!parked || lastResult is not null) return;
        if (GameManager._instance is { isLevelFailed: true }) return;
        int coaster = train?.coasterNumber ?? Math.Max(1, CoasterSlection.currentCoaster);
        var result = BestRecords.Submit(levelNumber, runTime, coaster, medals);
        lastResult = result;
        Debug.Log(result.newRecord
            ? $"Level {levelNumber} run {MedalLook.Clock(runTime)}: a new record ({MedalLook.NameOf(result.medal)})"
            : $"Level {levelNumber} run {MedalLook.Clock(runTime)}; the record stays {MedalLook.Clock(result.previous.seconds)}", this);
        if (!result.newRecord || _recording is not { count: > 0 } run) return;
        Record(force: true);
        run.runTimeMs = BestRecords.Millis(runTime);
        _ghostPending = GhostStore.SavePending(run);
    }

    /// <summary>Puts the ghost written by <see cref="SubmitRun"/> in place; its record is stored by now.</summary>
    public void PublishGhost()
    {
        if (!_ghostPending) return;
        _ghostPending = false;
        GhostStore.Publish(levelNumber);
    }

    private bool _ghostPending;

    protected override void Update() => CountFrame();

    private void CountFrame()
    {
        if (!running || _countedFrame == Time.frameCount) return;
        _countedFrame = Time.frameCount;
        _elapsed += Runtime.RequireCurrent().Time.frameDeltaTime;
        if (!parked) runTime = (float)_elapsed;
    }

    protected override void LateUpdate()
    {
        if (!running) return;
        if (_elapsed >= _nextSample) Record();
        _ghostTrain?.Show((float)_elapsed);
        _clockHud?.Refresh();
    }

    /// <summary>One sample of every car's drawn pose at the clock's time; <paramref name="force"/> takes one even between due times.</summary>
    private void Record(bool force = false)
    {
        if (_recording is not { } run || train is null) return;
        float now = (float)_elapsed;
        if (!force && run.count > 0 && now <= run.times[run.count - 1]) return;
        run.Record(now, train.carts);
        while (_nextSample <= now) _nextSample += GhostRun.SampleInterval;
    }
}
