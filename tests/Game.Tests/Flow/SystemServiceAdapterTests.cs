/*
 * Checks the adapter between the game and the system service, first with no service set and then
 * with one. Without a service, calls must fall back to harmless defaults and report the problem a
 * single time; with one, saved progress must land in the service's record and read back unchanged.
 * The service is assigned before ManualStart.
 */
using Engine;
using NewGame;
using Tarvo.HyperCasual;

namespace Game.Tests.Flow;

public class SystemServiceAdapterTests
{
    [Fact]
    public void Without_a_system_service_each_call_returns_a_default_and_the_error_is_logged_once()
    {
        using var host = TestHost.Create();
        var log = host.CaptureLog();
        IGameServices adapter = new SceneObject("Shell").AddComponent<SystemServiceAdapter>();

        adapter.ManualStart([], null, null);
        adapter.ManualUpdate(0.016f);
        adapter.OnNextLevelButton = () => { };
        adapter.OnLevelStart();
        adapter.SaveUserData(new UserData { LevelIndex = 3 });
        Assert.Equal(0, adapter.LoadUserData().LevelIndex);
        Assert.Null(adapter.GetAbTestValueList().GetTestGroupRawValue(0));
        // The callback assigned above is dropped, not stored, when there is no service.
        Assert.Null(adapter.OnNextLevelButton);
        var routine = adapter.CoTryShowInterstitial(30f);
        // The routine ends on its first move, so a caller waiting for the interstitial goes
        // straight on.
        Assert.False(routine.MoveNext());
        host.Step();

        // The filter also takes in anything more severe than Error, so all the calls above
        // together may log just this one message.
        var error = Assert.Single(log, m => m.Type >= LogType.Error);
        Assert.Equal("SystemServiceAdapter 'Shell': no system service is set; the shell is off in this run.", error.Text);
    }

    [Fact]
    public void The_progress_goes_into_the_service_record_and_comes_back_as_the_games_user_data()
    {
        using var host = TestHost.Create();
        var shell = new SceneObject("Shell");
        var service = shell.AddComponent<SystemService>();
        service.resolutionSettings.urpAssets = [new RenderPipelineSettings { MainLightShadowmapResolution = 4096 }];
        var adapter = shell.AddComponent<SystemServiceAdapter>();
        adapter.Service = service;

        adapter.ManualStart([], null, null);
        adapter.SaveUserData(new UserData { LevelIndex = 5 });
        // The record holds the progress as compact JSON with camel-case keys, so renaming a field
        // would change the saved format.
        Assert.Equal("{\"levelIndex\":5}", service.Data.userData);
        Assert.Equal(5, adapter.LoadUserData().LevelIndex);
        adapter.OnPrevLevelButton = () => { };
        // The setter passes the delegate through to the service, so both sides hold the same
        // instance.
        Assert.Same(service.OnPrevLevelButton, adapter.OnPrevLevelButton);
    }
}
