using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Xunit;

namespace BrickDuel.Server.Tests;

/// <summary>One node's links to another, on loopback.</summary>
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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task MessagesArriveWholeAndInOrderWhetherTheSendersThreadWritesThemOrTheLinksWriterMust(bool receiverStalls)
    {
        // A stalled receiver fills the socket: sends then hand over to the writer thread mid-frame and queue behind it.
        var open = new ManualResetEventSlim(!receiverStalls);
        var got = new ConcurrentQueue<string>();
        await using var far = NodeLinks.Listen(new IPEndPoint(IPAddress.Loopback, 0), m =>
        {
            open.Wait(TimeSpan.FromSeconds(60));
            got.Enqueue(Encoding.ASCII.GetString(m));
        }, _ => { }, NullLogger.Instance, 1 << 20);
        await using var near = NodeLinks.Listen(new IPEndPoint(IPAddress.Loopback, 0), _ => { }, _ => { }, NullLogger.Instance, 1 << 20);
        near.Open("far:run", far.Address);
        // match ids 0..3 take the four links, one each
        var links = await Until.FoundAsync(() => Enumerable.Range(0, 4).Select(id => near.Ready("far:run", id)).ToArray() is var l && l.All(x => x is not null) ? l : null,
            "the links up");

        const int perSender = 3000;
        // 1500-byte messages, as a snapshot line; one sender per link, all at once
        string Message(int link, int i) => $"L{link} {i:D6} " + new string((char)('a' + i % 26), 1500 - 10);
        var senders = Enumerable.Range(0, 4).Select(link => Task.Run(() =>
        {
            for (int i = 0; i < perSender; i++)
                Assert.True(links[link]!.Send(Encoding.ASCII.GetBytes(Message(link, i))), $"link {link} took message {i}");
        })).ToArray();
        await Task.WhenAll(senders);
        open.Set();

        await Until.TrueAsync(() => got.Count == 4 * perSender, () => $"{got.Count} of {4 * perSender} messages arrived");
        var all = got.ToArray();
        for (int link = 0; link < 4; link++)
        {
            var mine = all.Where(m => m.StartsWith($"L{link} ", StringComparison.Ordinal)).ToList();
            Assert.Equal(Enumerable.Range(0, perSender).Select(i => Message(link, i)), mine);
        }
    }
}
