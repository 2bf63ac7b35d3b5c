using System.Net.Sockets;

namespace Velmoranth.TestSupport;

/// <summary>Waits on real time for work on other threads, processes or sockets.</summary>
public static class Poll
{
    public static readonly TimeSpan DefaultDeadline = TimeSpan.FromSeconds(10);

    /// <summary>Polls <paramref name="condition"/> until it holds or the wall-clock deadline passes; the
    /// last answer is returned either way.</summary>
    public static bool Until(Func<bool> condition, TimeSpan? timeout = null)
    {
        var end = DateTime.UtcNow + (timeout ?? DefaultDeadline);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return condition();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Reads and drops what <paramref name="s"/> receives until the other end closes it (true: end of
    /// stream or a reset) or the deadline passes (false).</summary>
    public static bool UntilClosed(Socket s, TimeSpan? timeout = null)
    {
        s.ReceiveTimeout = (int)(timeout ?? DefaultDeadline).TotalMilliseconds;
        try
        {
            var b = new byte[1024];
            while (s.Receive(b) > 0)
            {
            }
            return true;
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode != SocketError.TimedOut;
        }
    }
}
