/*
 * Checks that a log entry keeps the written message, the name of its context object and the
 * combined text apart, with and without a context.
 */
using Skelvorn.Engine;

namespace Skelvorn.Engine.Tests.Logging;

public sealed class LogContextTests
{
    private sealed class Probe : Component;

    [Fact]
    public void A_line_with_a_context_object_names_the_object_and_keeps_the_message_as_written()
    {
        using var host = new HeadlessHost();
        Probe? probe = null;
        host.LoadScene("Log", _ => probe = new GameObject("Piece 12").AddComponent<Probe>());

        Debug.LogWarning("Track has no next piece", probe);
        Debug.LogError("no context", null);

        // Reading by index relies on these two lines being the first in the host's log, so nothing
        // may be logged earlier.
        var (withContext, without) = (host.Log.Entries[0], host.Log.Entries[1]);
        Assert.Equal("Track has no next piece", withContext.Message);
        Assert.Equal("Piece 12", withContext.Context);
        Assert.Equal("Track has no next piece (Piece 12)", withContext.Text);
        Assert.Null(without.Context);
        Assert.Equal("no context", without.Text);
    }
}
