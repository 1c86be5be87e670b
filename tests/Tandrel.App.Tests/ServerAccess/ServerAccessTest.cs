using Tandrel.App.ServerAccess;
using Tandrel.Tests.Shared;
using Tandrel.Toolkit;

namespace Tandrel.App.Tests.ServerAccess;

/// <summary>The transport and the operations object live in class-wide instances, so these tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServerAccessCollection
{
    public const string Name = "ServerAccess";
}

/// <summary>A headless runtime, the log captured, and a transport pointed at a <see cref="ReplyServer"/>.</summary>
[Collection(ServerAccessCollection.Name)]
public abstract class ServerAccessTest : IDisposable
{
    /// <summary>Frames a test waits for a reply before it fails.</summary>
    protected const int FrameCap = 2000;

    protected readonly HeadlessBackend ui;
    protected readonly UiRuntime runtime;
    protected readonly LogCapture log;
    protected readonly ReplyServer server;
    protected readonly APIInterface transport;
    protected readonly DataManager data;

    protected ServerAccessTest(bool debugOutput = false)
    {
        Log.SetStandardErrorEnabled(false);
        log = Log.Capture();
        (ui, runtime) = HeadlessBackend.CreateRuntime();
        server = new ReplyServer(CannedReply.Empty());
        transport = new APIInterface(new ServerAccessSettings { Address = server.Address, DebugOutput = debugOutput });
        data = new DataManager();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <see cref="FrameCap"/> frames.</summary>
    protected void PumpUntil(Func<bool> done, string what = "the callback") => FramePump.Until(ui, done, FrameCap, what);

    /// <summary>Runs a few more frames so a second, unwanted callback would show.</summary>
    protected void Settle(int frames = 20) => FramePump.Settle(ui, frames);

    public virtual void Dispose()
    {
        transport.Dispose();
        server.Dispose();
        runtime.Dispose();
        log.Dispose();
    }
}

/// <summary>Records each call of a callback: the thread it ran on and its arguments.</summary>
public sealed class Calls<T>
{
    private readonly List<T> calls = new();

    public int Count => calls.Count;
    public T Single => Assert.Single(calls);
    public IReadOnlyList<T> All => calls;
    public List<int> Threads { get; } = new();

    public void Add(T value)
    {
        calls.Add(value);
        Threads.Add(Environment.CurrentManagedThreadId);
    }
}
