/*
 * Checks the channel data the launcher works from: how RealSourceUrl is composed, how a version
 * reply is read from JSON and how the server time advances. The URL is composed on its first read
 * and then kept, so the tests change the members around that read. The time test works on the
 * shared ChannelModel.Instance and therefore puts the old value back when it ends.
 */
using Corvel.Engine.Hosting;
using Corvel.Engine.Timing;

namespace Corvel.Launcher.Tests;

public class ChannelTests
{
    [Fact]
    public void Content_url_joins_base_version_and_platform_and_is_kept()
    {
        var config = new ChannelConfigEntity { SourceUrl = "https://cdn.test/", SourceVersion = "2.0" };

        // The parts are joined with a plain slash, so the trailing one in SourceUrl gives a double
        // slash. The assignments after this first read no longer change the result.
        Assert.Equal("https://cdn.test//2.0/Android", config.RealSourceUrl);
        config.SourceUrl = "https://other.test";
        config.SourceVersion = "3.0";
        Assert.Equal("https://cdn.test//2.0/Android", config.RealSourceUrl);
    }

    [Fact]
    public void Absent_values_leave_empty_places()
    {
        var config = new ChannelConfigEntity { SourceUrl = null, SourceVersion = null };
        Assert.Equal("//Android", config.RealSourceUrl);
    }

    [Fact]
    public void Before_any_reply_the_initial_values_are_used_and_kept()
    {
        var config = new ChannelConfigEntity();
        var first = config.RealSourceUrl;
        config.SourceVersion = "9.9";

        Assert.Equal(ChannelConfigEntity.DevelopmentSourceUrl + "/1.0.0/Android", first);
        Assert.Equal(first, config.RealSourceUrl);
        Assert.Equal(146, config.ChannelId);
    }

    [Fact]
    public void Reply_members_are_read_by_name_and_missing_ones_stay_absent()
    {
        var reply = "{\"code\":0,\"data\":{\"port\":\"http://h:1\",\"edition\":\"2.1\",\"extra\":true}}".ToObject<GetVersionCallbackEntity>();
        Assert.Equal(("http://h:1", "2.1"), (reply.data.port, reply.data.edition));

        // The data object exists even when the reply has no data member, so its members can be
        // read without a null check.
        var empty = "{}".ToObject<GetVersionCallbackEntity>();
        Assert.Null(empty.data.port);
        Assert.Null(empty.data.edition);
    }

    [Fact]
    public void Server_time_adds_the_unscaled_clock_without_its_fraction()
    {
        var clock = new ManualClock();
        using var loop = EngineLoop.StartHeadless(clock);
        var config = ChannelModel.Instance.CurrChannelConfig;
        var saved = config.ServerTime;
        try
        {
            config.ServerTime = 1000;
            // The fraction is cut and not rounded: 1000 + 12.7 gives 1012, where rounding would
            // give 1013.
            clock.Now = 12.7;
            loop.RunFrame();
            Assert.Equal(1012, ChannelModel.Instance.CurrServerTime);
        }
        finally
        {
            config.ServerTime = saved;
        }
    }

    [Fact]
    public void Single_instances_exist()
    {
        Assert.NotNull(ChannelCtrl.Instance);
        Assert.Same(ChannelModel.Instance.CurrChannelConfig, ChannelModel.Instance.CurrChannelConfig);
    }
}
