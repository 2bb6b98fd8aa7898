using Engine;
using velmora;

// Plays a stage of the battle headless and passes it, prints "passed" once the frame of the pass
// is over, then plays on in real time until it is killed, so the game's tests can prove that a
// kill right after a stage pass keeps the pass. Run from a folder that holds the game's assets.
// Usage: PassWriter <settings file> <stage>
if (args.Length != 2 || !int.TryParse(args[1], out var stage))
{
    Console.Error.WriteLine("usage: PassWriter <settings file> <stage>");
    return 2;
}

Log.WriteToConsole = false;
GameLoop.Initialize();
var store = new SettingsStore(args[0]);
SettingsStore.Default = store;
var save = new SaveDataManager(store);
ServiceLocator.Instance().Register<ISaveDataManager>(save);
save.SaveGame(Preferences.DataFieldId.CampaignCurrentLevel, stage);
save.SaveGame(Preferences.DataFieldId.CurrentLives, 3);
save.SaveGame(Preferences.DataFieldId.CurrentScore, 0);
save.SaveGame(Preferences.DataFieldId.CurrentController, (int)Constant.Controller.Dpad);
store.Save(); // the run as it stood before this battle

GameStartup.RegisterContent();
SceneManager.LoadScene(GameLayer.Name);
Frame();
Frame();
var game = GameObject.FindObjectOfType<Game>() ?? throw new InvalidOperationException("GameScene has no battle controller");
var level = game._level ?? throw new InvalidOperationException($"stage {stage} did not load");
level.GetPlayers()[0]._score = 4321;

// The last enemy falls: nothing left on the field or in the wave, so the next step passes the stage.
level.GetEnemiesType().Clear();
foreach (var enemy in level.GetEnemies()) EngineObject.Destroy(enemy);
level.GetEnemies().Clear();
while (level._levelState != Level.State.END) Frame();

Console.Out.WriteLine("passed");
Console.Out.Flush();
while (true) Frame();

// A frame of the game, then the rest of its sixtieth of a second.
static void Frame()
{
    GameLoop.Tick(1f / 60f);
    Thread.Sleep(16);
}
