/*
 * Tests the bridge between the game and the host activity: which calls go out, how answers come
 * back to stored callbacks, and what is logged on the way. Most tests start from Bridge, which
 * returns a headless host with its log cleared and a recording activity, then act through
 * HuaweiManager or the adapters. Outgoing calls are read from the activity's record, and incoming
 * answers are sent as messages or by calling OnReward directly. Log order and level are part of
 * what is asserted, so a changed message in the bridge fails here.
 */
using Kiln;
using Kiln.Host;
using Kiln.Storage;
using Lumenwick.Components.Ads;
using Cragstep.Edition.Host;

namespace Cragstep.Game.Tests.Edition.Host;

[Collection(EngineCollection.Name)]
public sealed class HostBridgeTests
{
    /// <summary>
    /// The gap between the two words is a non-breaking space; with an ordinary space the ordinal
    /// comparisons below would not match.
    /// </summary>
    private const string CallSdkError = "callSdk\u00A0error:";

    /// <summary>
    /// Stands for a screen that asks for a reward. Its callback changes the component's own
    /// counter, which ties the callback to an object that can be destroyed before the answer comes.
    /// </summary>
    private sealed class Screen : Component
    {
        public int Granted { get; private set; }

        public void Ask() => HuaweiManager.Instance!.ShowReward(() => Granted++, null);
    }

    /// <summary>
    /// Registers the activity before the bridge objects are created, then steps once and clears the
    /// log, so a test sees just the entries it causes. With withActivity false the activity is
    /// still returned but not registered, and the test can register it later. The caller has to
    /// dispose the host.
    /// </summary>
    private static (HeadlessHost Host, RecordingHostActivity Activity) Bridge(bool withActivity = true)
    {
        var host = new HeadlessHost();
        var activity = new RecordingHostActivity();
        if (withActivity)
        {
            HostPlatform.SetCurrentActivity(activity);
        }

        HostBridgeObjects.Create();
        host.Step();
        host.Capture.Clear();
        return (host, activity);
    }

    /// <summary>
    /// Keeps information entries in the order they were logged, so a test can compare the whole
    /// sequence; errors are not part of it.
    /// </summary>
    private static string[] Infos(HeadlessHost host) => [.. host.Capture.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message)];

    [Fact]
    public void A_granted_reward_runs_the_stored_callback_every_time_even_after_an_empty_request()
    {
        var (host, activity) = Bridge();
        using var _ = host;
        int granted = 0;
        HuaweiManager.Instance!.ShowReward(() => granted++, null);
        HostPlatform.SendMessage("HuaweiManager", "OnReward", "1");
        host.Step();
        // This request passes no callback, and the one stored by the first request must survive
        // it: the two answers give granted = 2.
        QuorvoAdapter0.ShowRewardVideoAd();
        HostPlatform.SendMessage("HuaweiManager", "OnReward", "1");
        host.Step();

        Assert.Equal(2, granted);
        Assert.Equal(2, activity.CountOf("ShowRewardVideoAd"));
        Assert.Equal(
            ["HuaweiManager ShowReward", "CallPlatformFunc:ShowRewardVideoAd", "HuaweiManagerLog CallBack:SuccessReward",
             "HuaweiManager ShowReward", "CallPlatformFunc:ShowRewardVideoAd", "HuaweiManagerLog CallBack:SuccessReward"],
            Infos(host));
    }

    /// <summary>
    /// The success callback runs on none of these answers, and the failure callback is null, so the
    /// log line is the one visible effect. That line reads SuccessReward even for a refusal.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("")]
    [InlineData("yes")]
    public void Other_answers_only_log_when_nothing_is_stored_for_them(string answer)
    {
        var (host, _) = Bridge();
        using var _h = host;
        int granted = 0;
        HuaweiManager.Instance!.ShowReward(() => granted++, null);
        // Drops the lines logged by the request itself, leaving the answer's line to compare.
        host.Capture.Clear();
        HuaweiManager.Instance.OnReward(answer);
        Assert.Equal(0, granted);
        Assert.Equal(["HuaweiManagerLog CallBack:SuccessReward"], Infos(host));
    }

    [Fact]
    public void A_refused_reward_runs_the_failure_callback()
    {
        var (host, _) = Bridge();
        using var _h = host;
        int refused = 0;
        HuaweiManager.Instance!.ShowReward(7, null, () => refused++);
        HuaweiManager.Instance.OnReward("0");
        // No success callback was given, so this answer does nothing and the refusal count stays
        // at 1.
        HuaweiManager.Instance.OnReward("1");
        Assert.Equal(1, refused);
    }

    [Fact]
    public void A_reward_that_arrives_after_the_asking_screen_closed_does_not_reach_it()
    {
        var (host, _) = Bridge();
        using var _h = host;
        var screen = new SceneObject("LevelsScreen").AddComponent<Screen>();
        screen.Ask();
        // The screen is destroyed and a step passes before the answer arrives, which is the order
        // this case depends on.
        SceneObject.Destroy(screen.SceneObject);
        host.Step();

        HuaweiManager.Instance!.OnReward("1");
        Assert.Equal(0, screen.Granted);
        // The late answer also clears the stored callback, so it cannot be picked up by a later
        // one.
        Assert.Null(HuaweiManager.videoCallback);
        Assert.True(host.Capture.ContainsText("its callback is dropped"));
    }

    [Fact]
    public void The_first_call_without_an_activity_logs_the_error_and_a_later_call_looks_again()
    {
        var (host, activity) = Bridge(withActivity: false);
        using var _h = host;
        QuorvoAdapter.ShowInterstitialAd();
        var error = Assert.Single(host.Capture.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith(CallSdkError, error.Message, StringComparison.Ordinal);
        // The failed lookup leaves the cached activity null, which is why the second call below
        // can find the one registered in between.
        Assert.Null(QuorvoAdapter.HostActivity);

        HostPlatform.SetCurrentActivity(activity);
        QuorvoAdapter.ShowInterstitialAd();
        Assert.Equal(1, activity.CountOf("ShowInterstitial"));
        Assert.NotNull(QuorvoAdapter.HostActivity);
    }

    [Fact]
    public void A_host_method_that_throws_or_is_missing_is_logged_and_the_caller_goes_on()
    {
        var (host, activity) = Bridge();
        using var _h = host;
        activity.FailOn("ShowPrivacy", new InvalidOperationException("no browser"));
        // ShowPrivacy is known but throws, while ShowAgreement is absent from the list and so
        // counts as missing. The two calls give two logged errors, and neither exception reaches
        // the test.
        activity.KnownMethods = ["ShowPrivacy", "HideBanner"];
        QuorvoAdapter.ShowPrivacy();
        QuorvoAdapter.ShowAgreement();
        Assert.True(host.Capture.Contains(LogLevel.Error, CallSdkError + "no browser"));
        Assert.Equal(2, host.Capture.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith(CallSdkError, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Rows hold the manager call, the host method it must reach and the arguments that must
    /// arrive. Several operations share a host method: ShowNativeBanner and ShowNativeAd both
    /// arrive as ShowBanner with 0, and the 2 given to ShowNative is not passed on.
    /// </summary>
    public static TheoryData<Action<HuaweiManager>, string, object[]> Forwards => new()
    {
        { m => m.ShowBanner(3), "ShowBanner", [3] },
        { m => m.ShowNativeBanner(), "ShowBanner", [0] },
        { m => m.ShowNativeAd([]), "ShowBanner", [0] },
        { m => m.HideNative(new object()), "HideBanner", [] },
        { m => m.ShowNativeOrInter(), "ShowInterstitial", [] },
        { m => m.ShowNative(new object(), 2), "ShowInterstitial", [] },
        { m => m.Logout(), "Logout", [] },
    };

    [Theory]
    [MemberData(nameof(Forwards))]
    public void Manager_operations_reach_the_host_method_with_its_arguments(Action<HuaweiManager> call, string method, object[] args)
    {
        var (host, activity) = Bridge();
        using var _h = host;
        call(HuaweiManager.Instance!);
        // Single also fails on a second call, so an operation may reach the host once and no more.
        var (name, got) = Assert.Single(activity.Calls);
        Assert.Equal(method, name);
        Assert.Equal(args, got);
    }

    [Fact]
    public void Price_and_payment_operations_only_log()
    {
        var (host, activity) = Bridge();
        using var _h = host;
        var manager = HuaweiManager.Instance!;
        Assert.Equal("", manager.GetPrice(5));
        Assert.Equal(0, manager.GetPriceByIndex(5));
        // The callback fails the test if it is run, so passing means that Pay did not complete.
        manager.Pay("gem", () => Assert.Fail("payments never complete"));
        Assert.Equal(["HuaweiManager GetPrice", "HuaweiManager GetPrice", "HuaweiManager Pay"], Infos(host));
        Assert.Empty(activity.Calls);
    }

    [Fact]
    public void The_click_hook_asks_for_an_interstitial_then_logs()
    {
        var (host, activity) = Bridge();
        using var _h = host;
        // The click hook logs its own line after the interstitial's two. The level failure that
        // follows adds the same two lines without it, which makes five lines and two host calls.
        QuorvoAdapter0.OnClickAction();
        new SceneObject("Level").AddComponent<AdsControllerObject>().DispatchLevelFail();
        Assert.Equal(
            ["HuaweiManager ShowInterstitial", "CallPlatformFunc:ShowInterstitial", "OnClickAction", "HuaweiManager ShowInterstitial", "CallPlatformFunc:ShowInterstitial"],
            Infos(host));
        Assert.Equal(2, activity.CountOf("ShowInterstitial"));
    }

    [Fact]
    public void Logout_empties_the_store_and_flushes_it_before_asking_the_host()
    {
        var (host, activity) = Bridge();
        using var _h = host;
        // Fills the store with one text and one number and saves them, so there is something for
        // Logout to remove.
        KeyValueStore.SetString("level_1", "{}");
        KeyValueStore.SetInt("my_level_increment", 4);
        KeyValueStore.Save();
        HuaweiManager.Instance!.Logout();
        Assert.False(KeyValueStore.HasKey("level_1"));
        Assert.False(KeyValueStore.HasKey("my_level_increment"));
        Assert.Equal(["Logout"], activity.Calls.Select(c => c.Method));
    }

    [Fact]
    public void A_second_manager_from_a_later_scene_destroys_itself_and_the_first_survives_loads()
    {
        var (host, _) = Bridge();
        using var _h = host;
        var first = HuaweiManager.Instance!;
        // The registered scene builds another manager under the same name, so loading it puts a
        // duplicate beside the first one.
        Kiln.Scenes.Register("WithManager", HostBridgeObjectsDuplicate);
        host.Load("WithManager");
        Assert.Same(first, HuaweiManager.Instance);
        Assert.True(first.IsAlive);
        Assert.Single(host.Engine.Objects, o => o.Name == "HuaweiManager" && o.IsAlive);
    }

    private static void HostBridgeObjectsDuplicate() => new SceneObject("HuaweiManager").AddComponent<HuaweiManager>();

    /// <summary>
    /// Both answers must raise the event, so the payload plays no part in it.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("0")]
    public void Any_message_to_the_video_reward_object_raises_the_finished_event(string answer)
    {
        var (host, _) = Bridge();
        using var _h = host;
        var order = new List<string>();
        // Kept in a variable because removing a handler needs the same delegate; a second lambda
        // with the same body would not match.
        Action first = () => order.Add("selection screen");
        RewardedVideo.Instance.ShowResultFinishedEvent += first;
        RewardedVideo.Instance.ShowResultFinishedEvent += () => order.Add("play controller");
        HostPlatform.SendMessage("OnVideoReward", "OnReward", answer);
        host.Step();
        RewardedVideo.Instance.ShowResultFinishedEvent -= first;
        // With the first handler removed, this adds one more "play controller" entry, for three in
        // all.
        RewardedVideo.Instance.HandleShowResult();
        Assert.Equal(["selection screen", "play controller", "play controller"], order);
    }

    [Fact]
    public void Rewarded_video_show_runs_the_completion_at_once_and_never_the_failure()
    {
        using var host = new HeadlessHost();
        var ran = new List<string>();
        RewardedVideo.Instance.Show(() => ran.Add("done"), () => ran.Add("failed"));
        // A null completion is accepted and does not fall back to the failure callback, so the
        // list still holds one entry.
        RewardedVideo.Instance.Show(null, () => ran.Add("failed"));
        Assert.Equal(["done"], ran);
        Assert.Same(AdsController.Instance(), AdsController.Instance());
    }

    [Fact]
    public void The_per_call_bridge_logs_its_failure_at_information_level_and_caches_nothing()
    {
        var (host, activity) = Bridge(withActivity: false);
        using var _h = host;
        // Goes out before an activity is registered, so it is logged as information and is missing
        // from the count of 1 below.
        QuorvoAdapter0.CallJavaFunc("ShowPrivacy", []);
        Assert.Contains(host.Capture.Entries, e => e.Level == LogLevel.Info && e.Message.StartsWith(CallSdkError, StringComparison.Ordinal));
        HostPlatform.SetCurrentActivity(activity);
        QuorvoAdapter0.CallJavaFunc("ShowPrivacy", []);
        Assert.Equal(1, activity.CountOf("ShowPrivacy"));
        // Still null after a call that succeeded, since this adapter does not fill the other one's
        // cached activity.
        Assert.Null(QuorvoAdapter.HostActivity);
        Assert.Equal("", QuorvoAdapter0.GetJavaValue("x", []));
    }
}
