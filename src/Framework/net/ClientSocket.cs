using System.Net.Sockets;
using KernoEngine.Core;
using Prismel;

/// <summary>
/// The single TCP connection to the game server. Frames are a 4-byte big-endian length of the rest, an 8-byte
/// serial, a 16-bit protocol id and the body. A background thread per connection reads frames; connection events
/// and incoming messages reach the scripts on the main thread from <see cref="Run"/>. Sequenced messages stay in
/// the send queue until acknowledged, so that they can be renumbered and sent again after a reconnection.
/// </summary>
public sealed class ClientSocket
{
    /// <summary>Length field value of a frame without body: serial and protocol id.</summary>
    public const int HeaderLength = 10;
    public const int DefaultTimeout = 480000;

    const int MessagesPerFrame = 50;
    const int EventsPerPump = 10;
    const int EventPumpPeriod = 3;
    const int ReceiveBatch = 64;

    static readonly Lock RecLocker = new();
    static readonly Lock SendLocker = new();
    static readonly Lock EventLocker = new();

    [ThreadStatic] static ClientSocket? _instance;

    EventUtils.SocketDispatchEvent? _luaDispatchEvent;
    EventUtils.EventWithInt? _luaSocketEvent;
    readonly Queue<ReceiveProtoMsg> _recMsgList = new();
    // The count of _recMsgList as of its last change, read without the lock so that a pump with nothing to take
    // leaves the lock to the receive thread.
    volatile int _recWaiting;
    readonly List<ReceiveProtoMsg> _lsRecMsgList = [];
    readonly SendQueue _sendMsgList = new();
    int _sendMsgIndex;
    readonly List<SendProtoMsg> _sendPriorityMsgList = [];
    long[] _reconnectionReviseProto = [];
    readonly List<int> _eventList = [];
    readonly List<int> _lsEventList = [];
    int _lsEventFrame;
    volatile Socket? _socket;
    SocketFrameSender? _sender;
    volatile bool _isConnect;
    bool _isSuspendSend;

    public ClientSocket() => SingleInstance.Claim(ref _instance, this);

    public static ClientSocket GetInstance() => _instance ?? new ClientSocket();

    /// <summary>Send and receive time-out in milliseconds of the sockets later connects create.</summary>
    public int Timeout { get; set; } = DefaultTimeout;

    /// <summary>
    /// Incoming frames announcing a longer rest end the connection before anything is allocated for them; the build
    /// setting gives the default.
    /// </summary>
    public int MaxFrameLength { get; set; } = BuildSettings.Current.SocketMaxFrameLength;

    public void LuaDispatchEvent(EventUtils.SocketDispatchEvent dispatch, EventUtils.EventWithInt evt)
    {
        _luaDispatchEvent = dispatch;
        _luaSocketEvent = evt;
    }

    /// <summary>Serials that <see cref="ReconnectionRevise"/> drops instead of sending again.</summary>
    public void ReconnectionReviseProto(long[] reconnectionReviseProto)
    {
        lock (SendLocker) _reconnectionReviseProto = reconnectionReviseProto ?? [];
    }

    /// <summary>
    /// Starts connecting to <see cref="ServerConfig.Ip"/> and <see cref="ServerConfig.Port"/>; returns at once. A socket
    /// this replaces is closed, so that its receive thread ends and nothing more arrives from it.
    /// </summary>
    public void Connect() => Connect(ServerConfig.Ip, ServerConfig.Port);

    internal void Connect(string host, int port)
    {
        var family = AddressFamily.InterNetwork;
        if (AssetDataPath.OS == OperatingSystem.IOS)
        {
            try
            {
                var parts = IPv6Utils.GetIPv6(host, port.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split("&&");
                if (parts.Length >= 2 && parts[1] == "ipv6")
                {
                    host = parts[0];
                    family = AddressFamily.InterNetworkV6;
                }
            }
            catch (Exception e)
            {
                L.LogError("ClientSocket.Connect: " + e.Message);
            }
        }
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp) { SendTimeout = Timeout, ReceiveTimeout = Timeout, NoDelay = true };
        CloseCurrent();
        _sender = new SocketFrameSender(socket, SendLocker, SendCallback);
        _socket = socket;
        ThreadPool.UnsafeQueueUserWorkItem(static start => start.Client.ConnectCallback(start.Socket, start.Host, start.Port), (Client: this, Socket: socket, Host: host, Port: port), preferLocal: false);
    }

    /// <summary>Marks the client not connected and closes the current socket, without an event.</summary>
    public void Closed()
    {
        _isConnect = false;
        CloseCurrent();
    }

    void CloseCurrent()
    {
        var socket = _socket;
        _socket = null;
        _sender = null;
        if (socket is not null) Close(socket);
    }

    static void Close(Socket socket)
    {
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // Not connected yet or already reset: closing is all that is left.
        }
        socket.Close();
    }

    /// <summary>Closes, forgets the callbacks and every queued message; the next <see cref="GetInstance"/> makes a new instance.</summary>
    public void OnDestroy()
    {
        Closed();
        _luaDispatchEvent = null;
        _luaSocketEvent = null;
        lock (RecLocker)
        {
            _recMsgList.Clear();
            _recWaiting = 0;
        }
        lock (SendLocker)
        {
            _sendMsgList.Clear();
            _sendPriorityMsgList.Clear();
            _sendMsgIndex = 0;
        }
        SingleInstance.Release(ref _instance, this);
    }

    public void IsSuspendSend(bool isSuspend)
    {
        lock (SendLocker) _isSuspendSend = isSuspend;
    }

    /// <summary>Raises <paramref name="err"/> when <paramref name="socket"/> is the current, connected socket.</summary>
    public void OnSocketFail(Socket socket, int err)
    {
        if (IsCurrent(socket)) AddEvent(err);
    }

    public void Send(long ul, int protoId, byte[] bytes)
    {
        lock (SendLocker) _sendMsgList.Add(new SendProtoMsg(ul, protoId, bytes));
    }

    /// <summary>Queues a message sent on the next frame even while sending is suspended; it is never sent again.</summary>
    public void SendPriority(long ul, int protoId, byte[] bytes)
    {
        lock (SendLocker) _sendPriorityMsgList.Add(new SendProtoMsg(ul, protoId, bytes));
    }

    /// <summary>Sending resumes after the queued message with serial <paramref name="count"/>.</summary>
    public void ProtoCount(int count)
    {
        L.LogError("ProtoCount " + count);
        lock (SendLocker)
        {
            var position = _sendMsgList.IndexOfSerial(count);
            if (position >= 0) _sendMsgIndex = position + 1;
        }
    }

    /// <summary>Drops the queued messages up to and including serial <paramref name="count"/>; 0 drops them all.</summary>
    public void ProtoClean(int count)
    {
        lock (SendLocker)
        {
            if (count == 0)
            {
                _sendMsgList.Clear();
                _sendMsgIndex = 0;
                return;
            }
            var position = _sendMsgList.IndexOfSerial(count);
            if (position < 0) return;
            _sendMsgList.RemoveRange(0, position + 1);
            _sendMsgIndex = Math.Max(0, _sendMsgIndex - (position + 1));
        }
    }

    /// <summary>
    /// After a reconnection: keeps the sequenced messages above <paramref name="ul"/> that are not in the drop list,
    /// numbers them from <paramref name="ul"/> + 1, sends them all again and returns the last serial used.
    /// </summary>
    public long ReconnectionRevise(long ul)
    {
        lock (SendLocker)
        {
            var serial = ul;
            var kept = 0;
            for (var i = 0; i < _sendMsgList.Count; i++)
            {
                var message = _sendMsgList[i];
                if (message.UlSn == 0 || message.UlSn <= ul || Array.IndexOf(_reconnectionReviseProto, message.UlSn) >= 0) continue;
                _sendMsgList[kept++] = message with { UlSn = ++serial };
            }
            _sendMsgList.RemoveRange(kept, _sendMsgList.Count - kept);
            _sendMsgIndex = 0;
            return serial;
        }
    }

    /// <summary>The per-frame pump, on the main thread: events (every third frame), then incoming, then outgoing messages.</summary>
    public void Run()
    {
        PumpEvents();
        PumpReceived();
        PumpSend();
    }

    /// <summary>Logs the decimal values of <paramref name="bytes"/> one after another, as one error line.</summary>
    public static void LogBytes(byte[] bytes) => L.LogError(string.Concat(bytes));

    /// <summary>The current socket, or null: what scripts hand to <see cref="OnSocketFail"/> to report a fault of this connection.</summary>
    public Socket? CurrentSocket => _socket;

    /// <summary>Incoming messages the receive thread has queued for the pump.</summary>
    internal int Waiting
    {
        get
        {
            lock (RecLocker) return _recMsgList.Count;
        }
    }

    bool IsCurrent(Socket socket) => _isConnect && ReferenceEquals(socket, _socket);

    void AddEvent(int code)
    {
        lock (EventLocker)
        {
            if (!_eventList.Contains(code)) _eventList.Add(code);
        }
    }

    /// <summary>
    /// On a pool thread. The connect blocks here rather than going through the runtime's asynchronous socket engine,
    /// so that the socket stays out of it for its whole life (see <see cref="SocketFrameSender"/>); once connected the
    /// socket turns non-blocking for the receive thread and the send pump.
    /// </summary>
    void ConnectCallback(Socket socket, string host, int port)
    {
        try
        {
            socket.Connect(host, port);
            socket.Blocking = false;
        }
        catch (Exception e)
        {
            if (!ReferenceEquals(socket, _socket)) return;
            L.LogError("ConnectCallback:" + e);
            if (IsCurrent(socket)) AddEvent(1);
            return;
        }
        if (!ReferenceEquals(socket, _socket)) return;
        _isConnect = true;
        AddEvent(0);
        new Thread(ReceiveSorket) { IsBackground = true, Name = "ClientSocket.ReceiveSorket" }.Start(socket);
    }

    /// <summary>The receive loop of one connected socket; the client may have closed it before the loop starts.</summary>
    internal void ReceiveSorket(object? state)
    {
        var socket = (Socket)state!;
        var batch = new ReceiveProtoMsg[ReceiveBatch];
        try
        {
            var reader = new SocketFrameReader(socket, MaxFrameLength);
            while (socket.Connected)
            {
                var count = reader.Read(batch);
                if (count == 0) return;
                lock (RecLocker)
                {
                    for (var i = 0; i < count; i++) _recMsgList.Enqueue(batch[i]);
                    _recWaiting = _recMsgList.Count;
                }
                Array.Clear(batch, 0, count);
            }
        }
        catch (Exception e)
        {
            // A socket this client closed or replaced fails its read on purpose.
            if (!IsCurrent(socket)) return;
            L.LogError("ClientSocket.ReceiveSorket: " + e.Message);
            AddEvent(2);
        }
    }

    void PumpEvents()
    {
        if (++_lsEventFrame < EventPumpPeriod) return;
        _lsEventFrame = 0;
        lock (EventLocker)
        {
            if (_eventList.Count == 0) return;
            var count = Math.Min(_eventList.Count, EventsPerPump);
            for (var i = 0; i < count; i++) _lsEventList.Add(_eventList[i]);
            _eventList.RemoveRange(0, count);
        }
        try
        {
            foreach (var code in _lsEventList) _luaSocketEvent?.Invoke(code);
        }
        finally
        {
            _lsEventList.Clear();
        }
    }

    void PumpReceived()
    {
        _lsRecMsgList.Clear();
        if (_recWaiting == 0) return;
        lock (RecLocker)
        {
            var count = Math.Min(_recMsgList.Count, MessagesPerFrame);
            for (var i = 0; i < count; i++) _lsRecMsgList.Add(_recMsgList.Dequeue());
            _recWaiting = _recMsgList.Count;
        }
        foreach (var message in _lsRecMsgList)
        {
            try
            {
                _luaDispatchEvent?.Invoke(message.DlSn, message.ProtoId, message.Bytes);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    void PumpSend()
    {
        lock (SendLocker)
        {
            if (!_isConnect) return;
            var socket = _socket;
            var sender = _sender;
            if (socket is null || sender is null)
            {
                _sendPriorityMsgList.Clear();
                return;
            }
            foreach (var message in _sendPriorityMsgList)
            {
                if (!socket.Connected) break;
                Write(sender, message);
            }
            _sendPriorityMsgList.Clear();
            if (!_isSuspendSend) SendNormal(socket, sender);
            try
            {
                sender.Flush();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>
    /// Writes up to a frame's worth of the normal queue from <see cref="_sendMsgIndex"/> on. Sequenced messages stay
    /// queued and the index passes them; unsequenced ones leave the queue, closing the gap once at the end.
    /// </summary>
    void SendNormal(Socket socket, SocketFrameSender sender)
    {
        var times = Math.Min(_sendMsgList.Count, MessagesPerFrame);
        var read = _sendMsgIndex;
        var kept = _sendMsgIndex;
        for (var n = 0; n < times && socket.Connected && read < _sendMsgList.Count; n++)
        {
            var message = _sendMsgList[read++];
            Write(sender, message);
            if (message.UlSn != 0) _sendMsgList[kept++] = message;
        }
        _sendMsgList.RemoveRange(kept, read - kept);
        _sendMsgIndex = kept;
    }

    static void Write(SocketFrameSender sender, in SendProtoMsg message)
    {
        try
        {
            sender.Write(message);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    void SendCallback(Socket socket, SocketError error)
    {
        if (!IsCurrent(socket)) return;
        L.LogError("ClientSocket.SendCallback: " + new SocketException((int)error));
        AddEvent(2);
    }
}
