// Makes methods at run time, lets the garbage collector free them, and says how many the runtime freed.
//
// Under Wine (8.0) with the runtime's default split of generated code into a writable and an
// executable view, the runtime fails while it frees the first of them:
//   Fatal error. Internal CLR error. (0x80131506)
//      at System.Reflection.Emit.DynamicResolver+DestroyScout.Finalize()
// at the same instruction as the game's first start, a null read of the method's code header through
// the executable view. With DOTNET_EnableWriteXorExecute=0 it prints how many it freed and exits 0, as it
// does on Linux either way. The runtime's own events are listened to because with them on, every
// freed method takes the path that fails; they also count the methods freed.
using System.Diagnostics.Tracing;
using System.Reflection.Emit;

const int methods = 200;
using var events = new UnloadCounter();
for (int i = 0; i < methods; i++) MakeAndCall(i);
for (int round = 0; round < 20 && events.Unloaded < methods; round++)
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    Thread.Sleep(50); // the events reach the listener on a thread of their own
}
Console.WriteLine($"made {methods} methods; the runtime freed {events.Unloaded} generated methods");
return events.Unloaded >= methods ? 0 : 1;

static void MakeAndCall(int n)
{
    var m = new DynamicMethod("add" + n, typeof(int), new[] { typeof(int) });
    var il = m.GetILGenerator();
    il.Emit(OpCodes.Ldarg_0);
    il.Emit(OpCodes.Ldc_I4, n);
    il.Emit(OpCodes.Add);
    il.Emit(OpCodes.Ret);
    if (m.CreateDelegate<Func<int, int>>()(1) != n + 1) throw new InvalidOperationException("wrong sum");
}

internal sealed class UnloadCounter : EventListener
{
    private const EventKeywords Loader = (EventKeywords)0x8, Jit = (EventKeywords)0x10;
    private int unloaded;
    public int Unloaded => Volatile.Read(ref unloaded);

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, Loader | Jit);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName?.StartsWith("MethodUnload", StringComparison.Ordinal) == true) Interlocked.Increment(ref unloaded);
    }
}
