#!/usr/bin/env python3
"""Checks that every picture and font the game loads exists under the resources folder.
Usage: tools/art/verify.py assets/resources"""
import os, sys

root = sys.argv[1] if len(sys.argv) > 1 else "assets/resources"
paths = []
def names(prefix, items): paths.extend(prefix + n for n in items)
def numbered(prefix, lo, hi): paths.extend(f"{prefix}{i}" for i in range(lo, hi + 1))

names("UI/cursors/", ["iconHand", "iconHand2Click", "iconCursor"])
names("splashScreen/", ["vellmarCityZephonLogo", "vellmarCityOstrelMobile"])
biz = ["boutique", "cafe", "burgerHouse", "nightClub", "hotel", "factory", "powerPlant", "farm", "ironMine", "lab", "allProfits"]
names("businesses/", biz)
numbered("island/businesses/businessIcon", 0, 7)
names("UI/icons/", ["iconMaterialBig", "iconEnergyBig", "iconFoodBig", "iconIronBig", "iconTechBig", "iconHappinessBig"])
names("UI/buttons/pressedStateButtons/", ["tabOrangeActive", "tabOrangeInactive", "tabActive380x120", "tabInactive380x120"])
names("UI/icons/", ["iconAllProfitsBig", "iconAllResourcesBig", "iconHappinessExtraExtraBig", "iconFactoryBig"])
numbered("cities/cityBuilding", 1, 40)
numbered("cities/cityBackgrounds/citiesBackground", 0, 4)
numbered("island/islands/island", 0, 29)
numbered("island/islands/islandBackgrounds/islandsBackground", 0, 4)
names("UI/buttons/", ["buttonGreenSmallNormal", "buttonOrangeIndicateSmall"])
names("UI/buttons/menuButtons/", ["buttonWithRoundNormal", "buttonWithRoundActive"])
names("island/buttons/", ["buttonIslandMenuGreenNormal", "buttonIslandMenuActive"])
names("UI/frames/", ["BoxqSuareOrangeActive", "BoxqSuareOrangeInactive"])
trophy = ["Boutique", "Cafe", "BurgerHouse", "NightClub", "Hotel", "Factory", "PowerPlant", "Farm", "IronMine", "Lab"]
itrophy = ["GiftShop", "CableCar", "IceCreamVan", "Rentals", "Bungalow", "ExoticBar", "Spa", "CruiseBoat"]
for base, ns in (("trophies/", trophy), ("island/trophies/", itrophy)):
    for kind in ("big/trophyBig", "big/trophyBigGray", "small/trophySmall", "small/trophySmallGray"):
        names(base + kind, ns)
names("UI/icons/", ["iconVellBar", "iconVellBarBig"])
names("UI/frames/", ["graySquareFrame", "greenSquareFrame", "orangeSquareFrame"])
names("UI/payouts/", ["payoutsHours1", "payoutsHours2", "payoutsDay1", "payoutsDay10", "buttonSkipReset"])
order = os.path.join(root, "avatars", "order.txt")
avatars = [l.strip() for l in open(order) if l.strip()] if os.path.exists(order) else []
if len(avatars) != 7 or not all(a.startswith("avatar") for a in avatars) or len(set(avatars)) != 7:
    print("bad avatars/order.txt:", avatars); paths.append("avatars/order.txt-invalid")
names("avatars/", avatars)
names("Ui/currencyIcons/", ["iconKred", "dollarSign", "euroSign"])
ev = ["VellOpera", "WinterFestival", "Dazarudoz"]
names("events/eventTab/", [f"buttonMain{e}{s}" for s in ("Normal", "Highlight") for e in ev])
paths.append("events/prestigeItemsMenu/prestigeItemTotal")
numbered("events/prestigeItems/prestigeItemBig", 0, 29)
tok = ["green", "blue", "purple", "red", "yellow"]
names("events/tokens/", [t + "TokenSmall" for t in tok] + [t + "TokenSmallDisable" for t in tok])
names("events/eventCollectibles/", ["iconMics", "iconSnowBall", "iconCoconut"])
names("events/eventRewards/", ["iconVellBarExtraBig", "payouts1Hour", "payouts2Hour", "payouts1Day", "payouts10Day", "iconCoinBig", "rewardBgBlue", "rewardBgOrange"])
names("events/eventRewards/tokenRewards/", [t + "TokenBig" for t in tok])
names("events/eventRewards/ticketRewards/", ["iconTicketsBig", "iconWinterTicketBig", "iconDazarudozTicketsBig"])
names("events/eventTicketsSmall/", ["iconTicketSmall", "iconWinterTicketSmall", "iconDazarudozTicketsSmall"])
numbered("events/eventRewards/prestigeItemRewards/prestigeItemSmall", 0, 29)
names("events/eventStoreButton/", [f"{k}{s}" for s in ("Normal", "Highlight") for k in ("buyTickets", "buyWinterTickets", "buyDazarudoz")])
names("events/multipleDraws/", ["backFrameOperaEvent", "backFrameWinterFestival", "backFrameDazarudoz", "frontFramePurple", "frontFrameOrange"])
numbered("events/agents/agents/agent", 0, 9)
names("events/opera/", ["iconPedestalNormal", "iconPedestalActive"])
paths.append("UI/icons/iconPearlBig")
names("UI/backgrounds/", ["backgroundPort", "backgroundMarina", "backgroundAquarium"])
numbered("marina/ships/ship", 0, 2)
marina = ["iconMarinaScuba", "iconMarinaSailingBoat", "iconMarinaSurfBoard", "iconMarinaRod", "iconMarinaAnchor", "iconMarinaSpearGun",
          "iconMarinaDock", "iconMarinaLightHouse", "iconMarinaCoralReef", "iconMarinaTrident", "iconMarinaSteeringWheel", "iconMarinaMermaidStatue"]
names("marina/marinaItems/", marina)
names("marina/marinaItems/smallEdition/", [m + "Small" for m in marina] + ["iconMarinaLockedSmall"])
numbered("island/upgrades/vellbarUpgrades/iconUpgradeVB", 0, 8)
numbered("island/workshop/woodProduct", 0, 2)
numbered("island/workshop/surfboard", 0, 4)
paths.append("island/workshop/iconWood")
names("UI/backgrounds/", ["vellmarIslandBg", "backgroundTvStation", "backgroundSouvenir", "backgroundBonus", "touristsBackground", "backgroundWorkshop"])
anim = [("boutique/iconBoutiqueGif", 26), ("cafe/iconCafeGif", 21), ("burgerhouse/iconBurgerGif", 32), ("nightclub/iconNightclubGif", 21),
        ("hotel/iconHotelGif", 25), ("factory/iconFactoryGif", 25), ("powerplant/iconPowerPlantGif", 35), ("farm/iconFarmGif", 21),
        ("mine/iconMineGif", 21), ("lab/iconLabGif", 21)]
frames = 0
for prefix, n in anim:
    numbered("animationImages/" + prefix, 0, n - 1); frames += n

pictures = len(paths)
missing = [p for p in paths if not os.path.isfile(os.path.join(root, p + ".png"))]
for f in ("fonts/Lato-Black", "fonts/LuckiestGuy"):
    if not any(os.path.isfile(os.path.join(root, f + e)) for e in (".ttf", ".otf")): missing.append(f + ".ttf")
extra = os.path.join(root, "EXTRA.md")
if os.path.exists(extra):
    for line in open(extra):
        if line.startswith("- `"):
            p = line.split("`")[1]
            if not os.path.isfile(os.path.join(root, p + ".png")): missing.append(p + " (EXTRA.md)")
for m in missing: print("MISSING", m)
print(f"{pictures} pictures checked ({frames} animation frames), {len(missing)} missing")
sys.exit(1 if missing or frames != 248 else 0)
