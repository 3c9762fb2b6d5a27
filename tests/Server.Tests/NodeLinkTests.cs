using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Logging.Abstractions;
using Xunit;

namespace BrickDuel.Server.Tests;

public sealed class NodeLinkTests
{
    [Fact]
    public async Task ALinkTheOtherNodeClosesIsLostAtOnceNotAtItsNextMessage()
    {
        var lost = new ConcurrentQueue<NodeLinks.OutLink>();
        var loopback = new IPEndPoint(IPAddress.Loopback, 0);
        await using var near = NodeLinks.Listen(loopback, _ => { }, lost.Enqueue, NullLogger.Instance, 4096);
        var far = NodeLinks.Listen(loopback, _ => { }, _ => { }, NullLogger.Instance, 4096);
        const string farRun = "far:run1";
        // one match per link slot, so every link is up before the other side goes; asked again while waiting, as
        // each new match does, since a connect can time out on a loaded machine
        await Until.TrueAsync(() =>
        {
            near.Open(farRun, far.Address);
            return Enumerable.Range(0, 8).All(id => near.Ready(farRun, id) is not null);
        }, "the links up");

        // nothing is sent: only the close tells
        await far.DisposeAsync();
        await Until.TrueAsync(() => lost.Count == 4, () => $"{lost.Count} of 4 links seen lost", TimeSpan.FromSeconds(30));
        Assert.All(Enumerable.Range(0, 8), id => Assert.Null(near.Ready(farRun, id)));
    }
}
