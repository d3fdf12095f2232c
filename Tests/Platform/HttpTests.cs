/*
 * Checks requests against a local ContentServer: first whole requests awaited through the engine,
 * then a bare Transfer on a fake clock, which lets minutes of silence pass at once. In the second
 * test a semaphore holds each chunk back until the one before was received, so their number is
 * certain.
 */
using Microsoft.Extensions.Time.Testing;

namespace Tests;

public class HttpTests
{
    [Fact]
    public void ARequestEndsWithItsTextOrItsReasonAndCanBeAwaitedAlsoAfterwards()
    {
        using var engine = new TestEngine();
        using var site = new TempFolder();
        using var server = new ContentServer(site[""]);
        // In UTF-8 the byte order mark and the two characters take 3 + 6 = 9 bytes. The mark must
        // not appear in Text, and 9 is over the limit of 4 used below.
        File.WriteAllText(site["a.txt"], "\uFEFF你好");
        async Task<HttpRequest> Get(string url, int maxLength = 100)
        {
            var request = new HttpRequest(url) { MaxLength = maxLength };
            HttpSendOperation sending = request.Send();
            await sending;
            Assert.True(sending.GetAwaiter().IsCompleted);
            return request;
        }

        Assert.Equal("你好", engine.Await(Get(server.Url + "/a.txt")).Text);
        Assert.Equal("你好", engine.Await(Get("file://" + site["a.txt"])).Text);
        Assert.Equal(404, engine.Await(Get(server.Url + "/b.txt")).ResponseCode);
        Assert.Contains("longer than 4 bytes", engine.Await(Get(server.Url + "/a.txt", maxLength: 4)).Error);
        Assert.Contains("Not an http", engine.Await(Get("ftp://127.0.0.1/a.txt")).Error);
    }

    [Fact]
    public async Task TheTimeOutCountsSilenceNotTheLengthOfATransfer()
    {
        using var site = new TempFolder();
        using var server = new ContentServer(site[""]);
        using var received = new SemaphoreSlim(0);
        File.WriteAllText(site["slow"], "");
        var clock = new FakeTimeProvider();
        int chunks = 0;
        server.Fault = async (context, _) =>
        {
            for (int i = 0; i < 5; i++)
            {
                await context.Response.Body.WriteAsync(new byte[1]);
                await received.WaitAsync();
            }

            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        };

        Task copy = new Transfer(server.Url + "/slow", 100, TimeSpan.FromSeconds(60)) { Clock = clock }.CopyToAsync(
            _ =>
            {
                // Four silences of 59 s add up to 236 s and are let pass; the fifth, of 61 s, ends
                // the transfer.
                clock.Advance(TimeSpan.FromSeconds(++chunks < 5 ? 59 : 61));
                received.Release();
            },
            default);

        Assert.Contains("No data for 60 seconds", (await Assert.ThrowsAsync<IOException>(() => copy)).Message);
        Assert.Equal(5, chunks);
    }
}
