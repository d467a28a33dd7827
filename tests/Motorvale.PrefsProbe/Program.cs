using Motorvale.Engine;

// Usage: Motorvale.PrefsProbe <file> <count>
// Opens the preference file, writes <count> keys of every kind, prints "ready" and then keeps writing a counter
// ("tick", printing each value after its write returned) until it is killed. It never saves nor disposes.
if (args.Length < 2 || !int.TryParse(args[1], out int count))
{
    Console.Error.WriteLine("usage: Motorvale.PrefsProbe <file> <count>");
    return 2;
}

var store = PreferenceStore.OpenFile(args[0]);
for (int i = 0; i < count; i++)
{
    store.SetInt("int_" + i, i * 7 - 3);
    store.SetFloat("float_" + i, i * 0.25f + 0.1f);
    store.SetString("string_" + i, "text " + i + " é'\"");
    store.SetIntArray("ints_" + i, new[] { i, -i, i * i });
    store.SetFloatArray("floats_" + i, new[] { i * 0.5f, 0.1f });
    store.SetBoolArray("bools_" + i, new[] { i % 2 == 0, true });
    store.SetStringArray("strings_" + i, new[] { "a" + i, "" });
}
Console.Out.WriteLine("ready");
Console.Out.Flush();

for (int tick = 1; ; tick++)
{
    store.SetInt("tick", tick);
    Console.Out.WriteLine(tick);
    Console.Out.Flush();
    Thread.Sleep(1);
}
