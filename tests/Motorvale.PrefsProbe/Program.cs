using Motorvale.Engine;
using Motorvale.Game.Core;
using Motorvale.Game.Level;
using SQLitePCL;

// Usage: Motorvale.PrefsProbe <file> <count>
// Opens the preference file, writes <count> keys of every kind, prints "ready" and then keeps writing a counter
// ("tick", printing each value after its write returned) until it is killed. It never saves nor disposes.
//
// Usage: Motorvale.PrefsProbe win <file> <row>
// Stores a won lesson (the first one without stars, 3 stars) the way the level controller does. When the win
// writes its <row>-th row, it prints "row <row>" and waits there to be killed; a win that ends prints "won".
if (args.Length == 3 && args[0] == "win" && int.TryParse(args[2], out int killRow))
    return Win(args[1], killRow);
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

static int Win(string path, int killRow)
{
    var store = PreferenceStore.OpenFile(path);
    Prefs.Store = store;
    int level = 1;
    while (store.HasKey("levelstars_Level_1_" + level)) level++;
    int rows = 0;
    raw.sqlite3_update_hook(store.Handle, (strdelegate_update)((_, _, _, _, _) =>
    {
        if (++rows != killRow) return;
        Console.Out.WriteLine("row " + rows);
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
    }), null);
    LevelWin.Store(new WinFacts(VyxGameConstants.ChapterMode.PEDAGON, VyxGameConstants.SeasonsMode.OTHER, false,
        level, level + 1, Health: 3, Rules: 0, RulesBroken: 0, PlayDay: 1));
    Console.Out.WriteLine("won");
    Console.Out.Flush();
    return 0;
}
