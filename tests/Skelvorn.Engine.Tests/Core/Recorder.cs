/*
 * Writes each life-cycle call to a journal as "Label.Call", so a test can compare the order of
 * calls as plain text. Tests swap in their own list and hook in through the two delegates, which
 * run after the entry for that call is written.
 */
using System.Collections;
using Skelvorn.Engine;

namespace Skelvorn.Engine.Tests.Core;

/// <summary>Writes every life-cycle call it receives into a shared journal.</summary>
internal sealed class Recorder : Component
{
    public List<string> Journal = new();
    public string Label = "r";
    public Action<Recorder>? OnStart;
    public Action<Recorder>? OnUpdate;

    private void Add(string what) => Journal.Add($"{Label}.{what}");

    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() { Add("Start"); OnStart?.Invoke(this); }
    protected internal override void Update() { Add("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void FixedUpdate() => Add("FixedUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");

    public void Ping() => Add($"Ping@{Time.time:0.000}");

    /// <summary>
    /// Loops without end, so it runs until it is stopped by handle or its component goes; each mark
    /// is the game time read after the wait.
    /// </summary>
    public IEnumerator Ticker(List<float> marks)
    {
        while (true)
        {
            yield return new WaitForSeconds(1f);
            marks.Add(Time.time);
        }
    }
}
