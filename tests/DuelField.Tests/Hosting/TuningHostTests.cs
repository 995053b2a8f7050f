/*
 * Checks how GameApp.CreateHost settles where the tuning file comes from and where preferences are
 * kept. With no address given it starts a LoopbackHttpHost, registers it as a service and puts its
 * address into the options; a given address is kept and no local server starts. The tests fetch
 * from that server with real requests, and shut each host down at the end.
 */
using DuelField.Engine.Net;
using WebRequest = DuelField.Engine.Net.WebRequest;

namespace DuelField.Tests.Hosting;

public sealed class TuningHostTests
{
    [Fact]
    public async Task Without_a_tuning_url_the_loopback_host_serves_the_bundled_file_and_stops_with_the_host()
    {
        var host = GameApp.CreateHost(new GameOptions());
        var options = host.Services.Get<GameOptions>();
        var web = host.Services.Get<LoopbackHttpHost>();

        Assert.Equal(web.UrlFor(GameApp.TuningPath), options.TuningUrl);
        Assert.EndsWith("duelfield/dataA5.json", options.TuningUrl);
        // The query must not keep the request from finding its route.
        var request = WebRequest.Get(options.TuningUrl! + "?t=20250101000000");
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(20));

        var bundled = GameApp.ReadResource(GameApp.TuningResource);
        // The bundled file may be absent from a build; the route then answers 404, otherwise its
        // bytes arrive unchanged.
        if (bundled == null)
        {
            Assert.Equal(404, request.StatusCode);
        }
        else
        {
            Assert.Equal(200, request.StatusCode);
            Assert.Equal(bundled, request.Data.ToArray());
        }

        host.Shutdown();
        // The request gives up after 5 seconds, before the 10-second wait does, so a silent port
        // ends as an error on the request and not as an exception here.
        var after = WebRequest.Get(options.TuningUrl!, new WebRequestOptions { Timeout = TimeSpan.FromSeconds(5) });
        await after.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.NotNull(after.Error);
        Assert.Equal(0, after.StatusCode);
    }

    [Fact]
    public void A_given_tuning_url_is_used_as_it_is_and_no_local_host_starts()
    {
        var host = GameApp.CreateHost(new GameOptions { TuningUrl = "https://tuning.example/bucket/duelfield/dataA5.json" });

        Assert.Equal("https://tuning.example/bucket/duelfield/dataA5.json", host.Services.Get<GameOptions>().TuningUrl);
        // TryGet answers null for a service that was not registered.
        Assert.Null(host.Services.TryGet<LoopbackHttpHost>());
        host.Shutdown();
    }

    [Fact]
    public async Task More_routes_such_as_the_tracking_endpoint_can_be_mapped_on_the_running_host()
    {
        var host = GameApp.CreateHost(new GameOptions());
        var web = host.Services.Get<LoopbackHttpHost>();
        // Mapped after CreateHost has returned, so routes can be added while the server is
        // running.
        web.Map(GameApp.TrackingPath, _ => LoopbackResponse.Json("{\"message\":\"\"}"));

        var request = WebRequest.Get(web.UrlFor(GameApp.TrackingPath) + "?nocache=1");
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(200, request.StatusCode);
        Assert.Equal("{\"message\":\"\"}", request.Text);
        host.Shutdown();
    }

    [Fact]
    public void A_host_created_without_a_data_dir_keeps_its_store_in_memory()
    {
        // The address keeps a local server from starting; nothing is fetched from it here.
        var host = GameApp.CreateHost(new GameOptions { TuningUrl = "http://127.0.0.1:9/" });

        Assert.NotNull(host.Prefs);
        // A null path marks a store with no file behind it.
        Assert.Null(host.Prefs.FilePath);
        host.Shutdown();
    }
}
