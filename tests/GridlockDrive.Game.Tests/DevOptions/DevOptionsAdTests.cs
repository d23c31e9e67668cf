/*
 * Checks the developer options that touch rewarded ads, using an AdManager on a simulated network.
 * Ready writes the settings, starts the manager and returns once a rewarded ad can be shown, so a
 * missing overlay cannot be blamed on an ad that was not loaded. The tests then read the network's
 * debugger and overlay, and a list that collects the results passed to the callback.
 */
using GridlockDrive.Game.Ads;
using GridlockDrive.Game.DevOptions;
using GridlockDrive.Game.Services;
using GridlockDrive.Game.Tests.Ads;

namespace GridlockDrive.Game.Tests.DevOptions;

/// <summary>The options that reach the rewarded-ad service, on the simulated network.</summary>
public sealed class DevOptionsAdTests : AdTest
{
    private (AdManager manager, SimulatedAdNetwork net) Ready()
    {
        var settings = QuickSettings();
        WriteSettings(settings);
        var net = new SimulatedAdNetwork(settings.network, [settings.rewardedAdUnitId]);
        var manager = NewManager(net);
        manager.Init();
        RunUntil(manager.IsRewardedReady, maxSeconds: 5f);
        return (manager, net);
    }

    [Fact]
    public void OpenMediationDebuggerShowsTheNetworksOwnScreen()
    {
        var (_, net) = Ready();
        Assert.Null(net.debugger);
        SROptions.Current.OpenMediationDebugger();
        Assert.IsType<MediationDebuggerScreen>(net.debugger);
    }

    [Fact]
    public void WithAdAutoSuccessAnOfferPaysAtOnceAndNothingIsShown()
    {
        var (manager, net) = Ready();
        var heard = new List<bool>();
        SROptions.Current.AdAutoSuccess = true;
        manager.ShowRewardedAd(MenuCaller(), heard.Add);
        Assert.Equal(new[] { true }, heard);
        Frames(2);
        Assert.Null(net.overlay);
        Assert.False(AdManager.isShowingAd);

        SROptions.Current.AdAutoSuccess = false;
        manager.ShowRewardedAd(MenuCaller(), heard.Add);
        Frames(2);
        // With the switch off the same call opens the overlay, and the list still holds one entry
        // because the ad has not finished.
        Assert.NotNull(net.overlay);
        Assert.Single(heard);
    }
}
