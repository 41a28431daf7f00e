using Tavu.Tests.Shared;
using System.Net;
using Tavu.Engine.Core;
using Tavu.Engine.Platform;

namespace Tavu.Engine.Tests.Platform;

public class DeviceTests
{
    [Fact]
    public void Device_facts_describe_a_desktop()
    {
        var d = new DeviceInfo();
        Assert.Equal(DevicePlatform.Other, d.Platform);
        Assert.False(d.IsAndroid || d.IsIOS);
        Assert.False(string.IsNullOrWhiteSpace(d.OperatingSystem));
        Assert.False(string.IsNullOrWhiteSpace(d.DeviceModel));
        Assert.DoesNotContain('+', d.AppVersion);
        Assert.Equal(Environment.ProcessorCount, d.ProcessorCount);

        d.SetGraphics("llvmpipe (LLVM 19.1.7, 256 bits)", -5);
        d.SetScreenSize(432, 936);
        Assert.Equal(("llvmpipe (LLVM 19.1.7, 256 bits)", 0, 432, 936), (d.GraphicsDeviceName, d.GraphicsMemoryMB, d.ScreenWidth, d.ScreenHeight));
    }

    [Fact]
    public void The_app_version_drops_build_metadata()
    {
        var v = DeviceInfo.ReadAppVersion(typeof(DeviceTests).Assembly);
        Assert.Matches(@"^[0-9A-Za-z.\-]+$", v);
        Assert.Equal("2.1.0", new DeviceInfo(appVersion: "2.1.0").AppVersion);
    }

    public static TheoryData<string[], string> AddressCases => new()
    {
        { ["127.0.1.1", "10.0.0.5"], "127.0.1.1" },
        { ["fe80::1", "::1", "192.168.1.20"], "192.168.1.20" },
        { ["fe80::1", "::1"], "127.0.0.1" },
        { [], "127.0.0.1" },
    };

    [Theory, MemberData(nameof(AddressCases))]
    public void The_local_ipv4_address_is_the_first_ipv4_of_the_host(string[] addresses, string expected)
    {
        var n = new NetworkAddresses(() => "phone", name => name == "phone" ? addresses.Select(IPAddress.Parse).ToArray() : []);
        Assert.Equal(expected, n.GetLocalIPv4());
        Assert.Equal("phone", n.HostName);
    }

    [Fact]
    public void A_failed_lookup_falls_back_to_loopback()
    {
        var n = new NetworkAddresses(() => "phone", _ => throw new System.Net.Sockets.SocketException(11001));
        Assert.Equal("127.0.0.1", n.GetLocalIPv4());
        Assert.Empty(n.Addresses);
        Assert.True(IPAddress.TryParse(new NetworkAddresses().GetLocalIPv4(), out var real));
        Assert.Equal(System.Net.Sockets.AddressFamily.InterNetwork, real.AddressFamily);
    }

    [Fact]
    public void Vibration_and_the_app_settings_page_are_developer_log_lines_and_the_keyboard_covers_nothing()
    {
        DevLog.ConsoleEnabled = false;
        using var log = DevLog.Capture();
        var v = new Vibration();
        for (int i = 0; i < 6; i++) v.Vibrate();
        new Permissions().OpenAppSettings();

        Assert.Equal(6, v.Count);
        Assert.True(log.Texts.Count(t => t == Vibration.LogLine) >= 6);
        Assert.Contains(log.Texts, t => t.StartsWith("[Permissions] open app settings", StringComparison.Ordinal));
        Assert.Equal(0, new DesktopKeyboard().GetHeight());
    }

    [Theory]
    [InlineData(Permission.Camera)]
    [InlineData(Permission.Microphone)]
    [InlineData(Permission.Notifications)]
    public void Permissions_are_granted_unless_a_setting_denies_each(Permission denied)
    {
        var options = denied switch
        {
            Permission.Camera => new PermissionOptions { Camera = PermissionAnswer.Denied },
            Permission.Microphone => new PermissionOptions { Microphone = PermissionAnswer.DeniedDontAskAgain },
            _ => new PermissionOptions { Notifications = PermissionAnswer.Denied },
        };
        var perms = new Permissions(options);
        foreach (var p in Enum.GetValues<Permission>())
            Assert.Equal(p != denied, perms.IsGranted(p));
        Assert.True(new Permissions().IsGranted(denied));
    }

    [Fact]
    public void A_request_answers_with_one_callback_on_the_frame_thread_after_the_call()
    {
        var perms = new Permissions(new PermissionOptions { Microphone = PermissionAnswer.DeniedDontAskAgain });
        var (answers, beforePump) = FrameThread.Run(async d =>
        {
            var got = new List<string>();
            var frame = Thread.CurrentThread;
            void Add(string what) { Assert.Same(frame, Thread.CurrentThread); got.Add(what); }
            var cb = new PermissionCallbacks(p => Add($"granted {p}"), p => Add($"denied {p}"), p => Add($"never {p}"));
            perms.Request(Permission.Camera, cb);
            perms.Request(Permission.Microphone, cb);
            var before = got.Count;
            await Task.Yield();
            return (got, before);
        });
        Assert.Equal(0, beforePump);
        Assert.Equal(["granted Camera", "never Microphone"], answers);
        Assert.Equal([(Permission.Camera, PermissionAnswer.Granted), (Permission.Microphone, PermissionAnswer.DeniedDontAskAgain)], perms.Requests);
    }
}
