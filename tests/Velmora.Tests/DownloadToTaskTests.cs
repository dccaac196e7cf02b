/*
 * Awaits a file download through ToTask while the test steps the engine's frames itself.
 * SlowHandler stands in for the network and holds its reply until the gate opens, so the task can
 * first be seen pending over three frames. Once the gate opens, the test checks the joined
 * response header and the bytes on disk.
 */
using System.Net;
using Riffmarch.Engine.Net;
using Riffmarch.TestSupport;
using Velmora.Core;

namespace Velmora.Tests;

public sealed class DownloadToTaskTests
{
    private sealed class SlowHandler(TaskCompletionSource gate) : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            await gate.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
            var response = new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent([9, 8, 7]) };
            response.Headers.Add("x-goog-hash", ["crc32c=a", "md5=b"]);
            return response;
        }
    }

    [Fact]
    public void ADownloadOperationIsAwaitedFrameByFrameWithToTask()
    {
        using var fixture = new EngineFixture().WithScenes("Boot");
        using var temp = new TempFolder();
        // Keeps the handler's continuation from running inside SetResult on the test's own thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var http = new HttpService(TimeSpan.FromSeconds(30), handler: new SlowHandler(gate));

        var operation = http.DownloadToFileAsync("https://cdn.invalid/song.ogg", temp.File("song.ogg"));
        var waiting = operation.ToTask();
        fixture.Host.Step(3);
        Assert.False(waiting.IsCompleted);

        gate.SetResult();
        // The reply arrives on another thread, so each pass yields and then steps a frame. The cap
        // turns a hang into a failed assertion.
        for (var i = 0; i < 100_000 && !waiting.IsCompleted; i++)
        {
            Thread.Yield();
            fixture.Host.Step();
        }

        Assert.True(waiting.IsCompletedSuccessfully);
        Assert.Equal("crc32c=a, md5=b", operation.Result!.Headers["x-goog-hash"]);
        Assert.Equal([9, 8, 7], File.ReadAllBytes(temp.File("song.ogg")));
    }
}
