/*
 * Launches dev-server.dll as a separate process and judges it by its output, exit code and TCP
 * behaviour. One test waits for the line that announces the TCP address, takes the port from it
 * and runs a login, echo and close session with the shipped cipher settings. The other occupies a
 * port first and expects the process to exit with a single explanatory line. Switches with port 0
 * keep both tests off fixed ports.
 */
using System.Diagnostics;
using System.Text.Json;
using GameNet;
using Velmoranth.DevServer;

namespace Velmoranth.Tools.Tests.GameTcp;

/// <summary>The dev-server program as the run script starts it.</summary>
public class DevServerProcessTests
{
    [Fact]
    public void Started_with_a_free_port_it_prints_its_address_and_serves_with_the_shipped_settings()
    {
        // The program and its appsettings.json are looked up beside the server assembly, wherever
        // the test build put it.
        var dir = Path.GetDirectoryName(typeof(GameTcpServer).Assembly.Location)!;
        var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "appsettings.json"))).RootElement.GetProperty("GameTcp");
        // The client takes its key and IV from the shipped file, so a working session shows the
        // process loaded the same values.
        var clientSettings = new NetSocketSettings(
            Convert.FromHexString(settings.GetProperty("CipherKey").GetString()!),
            settings.GetProperty("CipherIV").GetString()!);

        // Started from the temp folder, so the program has to find its settings without help from
        // the working directory.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
        psi.ArgumentList.Add(Path.Combine(dir, "dev-server.dll"));
        psi.ArgumentList.Add("--tcp-port=0");
        psi.ArgumentList.Add("--version-port=0");
        psi.ArgumentList.Add("--content-port=0");
        using var process = Process.Start(psi)!;
        var output = new List<string>();
        // These handlers run on other threads, so each use of output takes the lock. A null Data
        // marks the end of the stream.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            const string tcpLine = "dev-server: tcp ";
            Assert.True(Poll.Until(() => { lock (output) return output.Any(l => l.StartsWith(tcpLine, StringComparison.Ordinal)); }), "no ready line");
            string ready;
            lock (output) ready = output.First(l => l.StartsWith(tcpLine, StringComparison.Ordinal));
            Assert.StartsWith("dev-server: tcp 127.0.0.1:", ready);
            int port = int.Parse(ready["dev-server: tcp 127.0.0.1:".Length..]);
            // Shows that the switch overrode the port in the shipped settings.
            Assert.NotEqual(settings.GetProperty("Port").GetInt32(), port);

            using var c = new Client(clientSettings);
            c.Socket.SendConnect("127.0.0.1", port);
            Assert.True(c.WaitFor(NetSocket.EventConnect));
            Assert.True(c.Send(GameTcpServer.CmdLogin, b => { b.WriteString("someone"); b.WriteString("hunter2-secret"); }));
            Assert.Equal(0, c.Next(GameTcpServer.CmdLoginReply).ReadByte());
            Assert.True(c.Send(GameTcpServer.CmdEcho, b => b.WriteString("回声")));
            Assert.Equal("回声", c.Next(GameTcpServer.CmdEchoReply).ReadString());
            Assert.True(c.Send(GameTcpServer.CmdClose));
            Assert.True(c.WaitFor(NetSocket.EventDisconnect));
        }
        finally
        {
            // The server does not exit by itself, so it is killed here even when an assertion
            // failed; otherwise it would outlive the test run.
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        // warning level by default: nothing but the two ready lines for a clean session
        lock (output)
        {
            Assert.Equal(2, output.Count);
            Assert.All(output, l => Assert.StartsWith("dev-server: ", l));
        }
    }

    [Theory]
    [InlineData("--version-port", "version server")]
    [InlineData("--content-port", "content server")]
    [InlineData("--tcp-port", "game server")]
    public async Task A_port_in_use_is_one_line_naming_the_port_and_the_switch_that_moves_it(string option, string server)
    {
        // Listens until the test ends, so the child process cannot bind this port.
        using var holder = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        holder.Start();
        int held = ((System.Net.IPEndPoint)holder.LocalEndpoint).Port;
        var dir = Path.GetDirectoryName(typeof(GameTcpServer).Assembly.Location)!;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
        psi.ArgumentList.Add(Path.Combine(dir, "dev-server.dll"));
        // Only the switch under test gets the held port; the others get 0, so no second conflict
        // can produce a different message.
        foreach (var other in new[] { "--version-port", "--content-port", "--tcp-port" })
            psi.ArgumentList.Add(other + "=" + (other == option ? held : 0));
        using var process = Process.Start(psi)!;
        // Reading of stdout begins before stderr is awaited. Reading them one after the other
        // could block the child on a full pipe.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(1, process.ExitCode);
        // The streams are joined because the line may come on either one, but nothing else may be
        // printed, such as a stack trace.
        Assert.Equal($"dev-server: port {held} of the {server} is in use; stop what holds it or choose another port with {option}=N",
            (await stdout + stderr).Trim());
    }
}
