using System.Text;
using System.Text.Json;
using FrameworkX;
using FrameworkX.Manager;

namespace Velmoranth.Client.Tests.Net;

/// <summary>The client settings the socket and HTTP managers take.</summary>
public class NetSettingsTests
{
    [Fact]
    public void The_default_socket_settings_are_those_of_the_local_dev_server()
    {
        var path = Path.Combine(RepositoryContent.Root, "tools", "DevServer", "appsettings.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var tcp = doc.RootElement.GetProperty("GameTcp");

        var s = NetworkManager.SocketSettingsFrom(new ClientSettings());

        Assert.Equal(Convert.FromHexString(tcp.GetProperty("CipherKey").GetString()!), s.CipherKey);
        Assert.Equal(tcp.GetProperty("CipherIV").GetString(), s.CipherIV);
        Assert.Equal(new ClientSettings().MaxFrameLength, s.MaxFrameLength);
    }

    [Theory]
    [InlineData("socketCipherIv", "fedcba9876543210fedcba9876543210")]   // bytes above 7F are no ASCII text
    [InlineData("httpTimeout", "0")]
    [InlineData("httpTimeout", "3601")]
    [InlineData("httpTimeout", "1.5")]
    public void A_bad_net_setting_names_its_key(string key, string value)
    {
        var e = Assert.Throws<ClientSettingsException>(() => new ClientSettings().Set(key, value));
        Assert.Equal(key, e.Key);
    }

    [Fact]
    public void Set_values_reach_the_socket_settings_and_the_request_time_limit()
    {
        var c = new ClientSettings();
        c.Set("socketCipherKey", "00112233445566778899aabbccddeeff");
        c.Set("socketCipherIv", Convert.ToHexString(Encoding.ASCII.GetBytes("0123456789abcdef")));
        c.Set("maxFrameLength", "4096");
        c.Set("httpTimeout", "45");

        var s = NetworkManager.SocketSettingsFrom(c);

        Assert.Equal("0123456789abcdef", s.CipherIV);
        Assert.Equal(4096, s.MaxFrameLength);
        Assert.Equal(TimeSpan.FromSeconds(45), c.HttpTimeout);
    }
}
