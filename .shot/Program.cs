/*
 * Plays the game in a real window on a fresh temporary data directory and saves a picture of one
 * store screen. The first argument picks the screen, the optional second one the platform code.
 * Progress is written straight into the save objects, then loaded, before the chosen menu opens.
 */
using Vellmar.Engine;
using Vellmar.Engine.Raylib;
using Vellmar.Game;
var dir = Directory.CreateTempSubdirectory().FullName;
var engine = new GameEngine(new EngineOptions { DataDir = dir });
var world = new GameWorld(engine, new GameConfig { PlatformCode = args.Length > 1 ? int.Parse(args[1]) : 2 });
var host = new WindowHost(engine, 1280, 720, "shot");
world.Start();
// Stops after 600 frames even if loading has not finished, so a stuck load cannot hang the run.
for (var i = 0; i < 600 && !world.GameLoading.finishLoading; i++)
{
    host.RunFrame();
    // Loading can stop at the language menu, so it is answered here in place of a player.
    if (engine.Find("Canvas/languageMenu/background") is { ActiveInHierarchy: true }) { world.LanguageMenuScript.SetLanguage("English"); world.LanguageMenuScript.ConfirmLanguage(); }
}
engine.Find("Canvas/splashScreen")?.SetActive(false);
world.MainScreenScript.OpenMainScreen();
world.CharacterScript.business[5].save.businessBought = 1;
world.CharacterScript.business[9].save.businessBought = 1;
world.StoreScript.save.vellbars = 123;
world.StoreScript.save.profitBooster[0] = 10;
world.StatisticsScript.save.managersBought = 100;
// Reloads so that values computed from the saves edited above match them.
world.GameLoading.LoadGameValues();
world.CurrencyHandling.Load();
var mode = args[0];
switch (mode)
{
    case "boosters": world.StoreScript.OpenMenu(); world.StoreScript.HandleTabs(0); break;
    case "payouts": world.StoreScript.OpenMenu(); world.StoreScript.HandleTabs(1); break;
    case "free": world.StoreScript.OpenMenu(); world.StoreScript.HandleTabs(2); break;
    case "confirm": world.StoreScript.OpenMenu(); world.VellbarProductScript.SetVellbarProductPopup("ALL PROFITS x 9"); world.VellbarProductScript.ConfirmPurchase(); break;
    case "premium": world.StoreScript.OpenMenu(); world.PremiumStore.OpenMenu(); break;
    // These edits come after the shared load, so this case must load again before opening the
    // menus.
    case "premiumEvent": world.CityScript.save.cityMaxLevel = 5; world.StoreScript.save.firstTimeBuyPurchased = 1; world.GameLoading.LoadGameValues(); world.StoreScript.OpenMenu(); world.PremiumStore.OpenMenu(); break;
    case "sub": world.PremiumStore.OpenMenu(); world.PremiumStore.OpenMonthlySubscriptionTable(); break;
    case "first": world.PremiumStore.OpenFirstTimeBuyTable(); break;
    case "special": world.StoreScript.save.firstTimeBuyPurchased = 1; world.GameLoading.LoadGameValues(); world.PremiumStore.OpenSpecialOfferTable(); break;
    case "renew": world.PremiumStore.StartTheSubscription(34); world.PremiumStore.OpenMenu(); break;
}
// Runs frames with the menu open so the capture shows it.
for (var i = 0; i < 5; i++) host.RunFrame();
host.Screenshot("/tmp/shot15-" + mode + ".png");
host.Dispose();
