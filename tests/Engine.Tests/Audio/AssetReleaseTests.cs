/*
 * Checks that the resource store raises AssetReleased once for each asset it stops holding,
 * through Release as well as UnloadUnusedAssets. The handler simply collects the reported objects
 * in order.
 */
namespace Engine.Tests.Audio;

public class AssetReleaseTests
{
    [Fact]
    public void The_store_reports_each_asset_it_lets_go_of()
    {
        using var assets = new TempAssets();
        assets.WriteWav("a", AudioClip.Silent("a", 0.1));
        assets.WriteWav("b", AudioClip.Silent("b", 0.1));
        using var host = TestHost.Create(assetsRoot: assets.Root);
        var released = new List<object>();
        host.Resources.AssetReleased += released.Add;
        var a = host.Resources.Load<AudioClip>("a")!;
        var b = host.Resources.Load<AudioClip>("b")!;

        host.Resources.Release(a);
        host.Resources.Release(a); // no longer held: not reported again
        host.Resources.Release(new object());
        Assert.Equal([a], released);

        Assert.Same(a, host.Resources.Load<AudioClip>("a")); // still referenced: handed back, held again
        host.Resources.UnloadUnusedAssets();
        // The first release of a, then a and b from the unload. Skip(1) drops that first entry,
        // and the order of the other two is left open.
        Assert.Equal(3, released.Count);
        Assert.Contains(b, released.Skip(1));
        Assert.Contains(a, released.Skip(1));
    }
}
