using Engine.Storage;

// Saves the store as a race does, as fast as it can, until it is killed: the coin count goes up by
// one per save, with a name and a float beside it. Each value is printed once it has been handed over.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreWriterChild STORE_FILE");
    return 2;
}
var prefs = Preferences.Open(args[0]);
int coin = prefs.GetInt("GAME_COIN");
var random = new Random();
// A game has saved before it is killed mid-race; the first save of a process also compiles the writer.
prefs.SetInt("GAME_COIN", coin);
prefs.SetString("USER_NAME", "warm");
prefs.SetFloat("VOLUME", coin / 1000f);
prefs.Save();
prefs.Flush();
Console.Out.WriteLine("ready");
Console.Out.Flush();
while (true)
{
    coin++;
    prefs.SetInt("GAME_COIN", coin);
    prefs.SetString("USER_NAME", new string((char)('a' + coin % 26), 1 + random.Next(400)));
    prefs.SetFloat("VOLUME", coin / 1000f);
    prefs.Save();
    Console.Out.WriteLine(coin);
    Console.Out.Flush();
    if (random.Next(4) == 0) Thread.Sleep(1);
}
