namespace KernoDevServices.GameServer.Bots;

/// <summary>
/// The bots of one game server: from the first login on, every tick each bot walks on along the loop and its
/// position goes to every logged-in connection; every few ticks one of them, in turn, says its next line.
/// </summary>
internal sealed class BotCrowd(GameService server, GameOptions options)
{
    /// <summary>Walking pace, metres per second.</summary>
    public const float Speed = 1.6f;

    private readonly BotLoop _loop = BotLoop.Sample;
    private readonly byte[] _codeTable = Convert.FromHexString(options.SocketXorTable);
    private int _started;
    private long _tick;

    /// <summary>Starts the walk once; later calls do nothing. The task ends when <paramref name="cancellationToken"/> is cancelled.</summary>
    public Task? StartOnce(CancellationToken cancellationToken)
    {
        if (options.Bots.Count == 0 || Interlocked.Exchange(ref _started, 1) == 1) return null;
        server.Log($"bots {string.Join(", ", options.Bots)} walk the loop");
        return RunAsync(cancellationToken);
    }

    private async Task RunAsync(CancellationToken cancellationToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(options.BotTickMilliseconds));
        try
        {
            do
            {
                await StepAsync(cancellationToken).ConfigureAwait(false);
            } while (await timer.WaitForNextTickAsync(cancellationToken).ConfigureAwait(false));
        }
        catch (OperationCanceledException)
        {
            // The server stops.
        }
    }

    private async Task StepAsync(CancellationToken cancellationToken)
    {
        var walked = _tick * options.BotTickMilliseconds / 1000f * Speed;
        var bots = options.Bots;
        for (var i = 0; i < bots.Count; i++)
        {
            var (x, z) = _loop.At(walked + _loop.Length * i / bots.Count);
            await server.SendToWorldAsync(GameProtocol.Move, BotMessages.Move(bots[i], x, z), null, cancellationToken).ConfigureAwait(false);
        }
        if (_tick % options.BotChatTicks == 0)
        {
            var turn = _tick / options.BotChatTicks;
            var name = bots[(int)(turn % bots.Count)];
            var lines = BotLines.Of(name);
            var line = lines[(int)(turn / bots.Count % lines.Count)];
            await server.SendToWorldAsync(GameProtocol.Chat, BotMessages.Chat(name, line, _codeTable, ChatKey(turn)), null, cancellationToken).ConfigureAwait(false);
        }
        _tick++;
    }

    // Any entry of the code table serves; the client reads the key from the message.
    private static int ChatKey(long turn) => (int)(turn % 255);
}
