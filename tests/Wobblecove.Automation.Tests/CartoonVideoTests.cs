using Wobblecove.Game.Ads;
using Wobblecove.Platform;

namespace Wobblecove.Automation.Tests;

/// <summary>
/// The cartoon that plays in a rewarded video's place, as the game's own content has it: it reports once,
/// finished at the end of its time, skipped by its close button or when its scene goes, and a client with
/// no cartoon to play is never ready.
/// </summary>
public sealed class CartoonVideoTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly FileSceneSource _files;
    private readonly List<ShowResult> _results = [];

    public CartoonVideoTests()
    {
        _files = GameScenes.Register(_engine, new ContentLibrary(ContentLibrary.FindRoot()));
        _engine.BuildScene("Room", () => _ = new GameObject("Floor"));
        _engine.Step();
    }

    public void Dispose() => _engine.Dispose();

    private RewardedCartoon Show(CartoonVideoClient client)
    {
        Assert.True(client.IsReady(rewardedVideo.Placement));
        client.Show(rewardedVideo.Placement, _results.Add);
        var cartoon = Playing()!;
        Assert.False(client.IsReady(rewardedVideo.Placement));
        return cartoon;
    }

    private static RewardedCartoon? Playing() => GameObject.Find("Cartoon")?.GetComponent<RewardedCartoon>();

    private void RunSeconds(float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds * 60f); i++) _engine.Step();
    }

    [Theory]
    [InlineData(7.5f, 7.5f)]    // the shipped cartoon's own length
    [InlineData(30f, 8f)]       // a cartoon written too long is cut at the limit
    public void It_plays_its_length_within_the_limit_then_reports_finished_once_and_goes(float length, float expected)
    {
        var client = new CartoonVideoClient(_files);
        var cartoon = Show(client);
        cartoon.Length = length;
        // Real time: a game paused meanwhile does not hold the cartoon on screen.
        Time.TimeScale = 0f;
        RunSeconds(expected - 0.1f);
        Assert.Empty(_results);
        RunSeconds(0.2f);
        Assert.Equal([ShowResult.Finished], _results);
        Assert.Null(Playing());
        Assert.True(client.IsReady(rewardedVideo.Placement));
        RunSeconds(2f);
        Assert.Single(_results);
    }

    [Fact]
    public void Its_close_button_skips_it()
    {
        var cartoon = Show(new CartoonVideoClient(_files));
        RunSeconds(1f);
        GameObject.Find("Close")!.GetComponent<Button>()!.OnClick.Invoke();
        RunSeconds(9f);
        Assert.Equal([ShowResult.Skipped], _results);
        Assert.False(cartoon.IsAlive());
    }

    [Fact]
    public void Leaving_the_scene_while_it_plays_counts_as_skipped()
    {
        Show(new CartoonVideoClient(_files));
        RunSeconds(1f);
        _engine.BuildScene("Next room", () => _ = new GameObject("Floor"));
        RunSeconds(9f);
        Assert.Equal([ShowResult.Skipped], _results);
    }

    [Fact]
    public void With_no_cartoon_in_the_content_the_client_is_not_ready_and_a_show_fails()
    {
        var client = new CartoonVideoClient(_files, "prefabs/ads/no_such_cartoon.json");
        Assert.False(client.IsReady(rewardedVideo.Placement));
        client.Show(rewardedVideo.Placement, _results.Add);
        Assert.Equal([ShowResult.Failed], _results);
        Assert.Null(Playing());
    }
}
