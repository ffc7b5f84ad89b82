#!/usr/bin/env python3
"""Writes the tournaments' tuning data under src/Lagoon.Game/Resources/LeagueData.

Reference player: about one won level in three tries, some sixty minutes of play a day, so about ten wins
(100 trophies) a day, and ten wins in the hour of the starter tournament. The bots are spread so such a player places
in the moving-on places of the starter and rookie tournaments and in the top places of Bronze and Silver within a few
weeks; each tier above needs more. Deterministic: run it again and the files come out the same.
"""
import json, os, random

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "src", "Lagoon.Game", "Resources", "LeagueData")
DIFFICULTIES = [1, 100]  # the configured one and the shipped fallback set


def end_info(places, up, down, coins_top):
    rows = []
    for p in range(1, places + 1):
        change = 1 if p <= up else (-1 if p > places - down else 0)
        coins = max(0, int(coins_top * (places + 1 - p) / places) // 10 * 10) if p <= places // 2 else 0
        boosters = 2 if p <= 3 else (1 if p <= up else 0)
        rows.append({"Rank": p, "ChangeStatus": change, "CoinRewardAmount": coins, "BoosterRewardAmount": boosters})
    return rows


def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", newline="\n") as f:
        json.dump(data, f, indent=1)
        f.write("\n")


def starter(rng):
    bots = []
    for i in range(20):
        # 60-minute totals from the clock alone: 10 to 105 trophies; a few mirror the player's wins.
        per_hour = 10 + i * 5
        minute = round(60.0 / max(1, per_hour / 5), 2)
        bots.append({"$type": "Tournament1Bot", "Id": 1000 + i, "ConstantProgressMinute": minute, "ConstantProgressTrophy": 5,
                     "CompetitiveProgressRequiredLevelComplete": 3 if i % 3 == 0 else 0, "CompetitiveProgressMaxLevel": 9,
                     "LevelTypeProgressCycle": [10, 5, 10]})
    rng.shuffle(bots)
    return {"BotInfo": bots, "EndInfo": end_info(21, 5, 0, 200)}


def rookie(rng):
    bots = []
    for i in range(30):
        per_day = 10 + i * 3.2  # 10 to 103 trophies in the day from the clock
        minute = round(1440.0 / max(1, per_day / 5), 2)
        bots.append({"$type": "Tournament2Bot", "Id": 2000 + i, "ConstantProgressMinute": minute, "ConstantProgressTrophy": 5,
                     "CompetitiveProgressRequiredLevelComplete": 4 if i % 4 == 0 else 0, "CompetitiveProgressMaxLevel": 12,
                     "LevelTypeProgressCycle": [10, 10, 5],
                     "ProgressBuffInterval": 5, "ProgressBuffAmount": i % 3, "ProgressBuffTimeLimit": 60})
    rng.shuffle(bots)
    return {"BotInfo": bots, "EndInfo": end_info(31, 10, 0, 400)}


TIER_PACE = [1.0, 1.12, 1.25, 1.38, 1.5, 1.62]


def trophy_league(rng, tier):
    bots = []
    for i in range(30):
        # Trophies a day on the days a bot plays: 15 to 138 in Bronze, scaled by the tier.
        per_day = (15 + i * 4.25) * TIER_PACE[tier]
        minute = round(1440.0 / max(1, per_day / 5), 2)
        days = rng.randint(4 + tier // 2, 7)
        activity = [1] * days + [0] * (7 - days)
        rng.shuffle(activity)
        bots.append({"$type": "Tournament3Bot", "Id": 3000 + tier * 100 + i, "ConstantProgressMinute": minute, "ConstantProgressTrophy": 5,
                     "CompetitiveProgressRequiredLevelComplete": 5 if i % 5 == 0 else 0, "CompetitiveProgressMaxLevel": 10 + tier * 2,
                     "LevelTypeProgressCycle": [10, 5, 10], "DailyActivity": activity})
    rng.shuffle(bots)
    up = 0 if tier == 5 else 5
    down = 0 if tier == 0 else 5
    return {"BotInfo": bots, "EndInfo": end_info(31, up, down, 600 + tier * 200)}


FIRST = ["Mira", "Tobin", "Ksenia", "Arlo", "Nadia", "Jory", "Leif", "Sunny", "Pavo", "Rhea", "Oona", "Dax", "Ilse", "Bram",
         "Cato", "Esme", "Fenn", "Gala", "Hugo", "Ines", "Juno", "Kaito", "Lumi", "Mads", "Nell", "Otis", "Pia", "Quin",
         "Rosa", "Saul", "Tara", "Ugo", "Vera", "Wren", "Xena", "Yuki", "Zeno", "Alba", "Bodi", "Cleo"]
TAIL = ["Reef", "Tide", "Shell", "Wave", "Kelp", "Pearl", "Gull", "Coral", "Drift", "Foam", "Cove", "Sand"]


def name_list(index):
    rng = random.Random(1000 + index)
    names = set()
    while len(names) < 60:
        style = rng.randint(0, 2)
        first = rng.choice(FIRST)
        if style == 0:
            names.add(first + str(rng.randint(1, 99)))
        elif style == 1:
            names.add(first + rng.choice(TAIL))
        else:
            names.add(rng.choice(TAIL) + first)
    return sorted(names)


def main():
    folder = os.path.join(ROOT, "..", "LeagueBotNames")
    os.makedirs(folder, exist_ok=True)
    for i in range(12):
        with open(os.path.join(folder, "league_%d.txt" % i), "w", newline="\n") as f:
            f.write("\n".join(name_list(i)) + "\n")
    for difficulty in DIFFICULTIES:
        rng = random.Random(20261228)
        write(os.path.join(ROOT, "Tournament_0", str(difficulty), "League_0.json"), starter(rng))
        write(os.path.join(ROOT, "Tournament_0", str(difficulty), "TournamentBotsOffsetData.json"),
              {"DefaultOffsetLimit": 1, "Offset": 20, "TournamentOffsets": [{"PassedLevelCount": 4, "OffsetLimit": 3}]})
        write(os.path.join(ROOT, "Tournament_1", str(difficulty), "League_0.json"), rookie(rng))
        for tier in range(6):
            write(os.path.join(ROOT, "Tournament_2", str(difficulty), "League_%d.json" % tier), trophy_league(rng, tier))


if __name__ == "__main__":
    main()
