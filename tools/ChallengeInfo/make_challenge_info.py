#!/usr/bin/env python3
"""Writes assets/ChallengeLevels/HardLevelInfo.json and SuperHardLevelInfo.json.

The economy, in short: a main level pays about 45 coins on average (one a vehicle, 200 on each
boss level), so a hard challenge, which opens every second main level from level 16 on, costs a
little more than the coins those two levels bring and gives back about half of its price (or a
booster) on its first win. Super-hard challenges open one per completed hard challenge from ten on,
cost twice as much and pay a little more. Run from the repository root:

    python3 tools/ChallengeInfo/make_challenge_info.py
"""
import json
import os

COUNT = 225
COINS, REMOVE_VEHICLE, HINT = 1, 3, 4


def round10(x):
    return int(round(x / 10.0)) * 10


def reward(k, price, boost):
    # Coins on two challenges in four, a hint and a helicopter on the others; every tenth a bigger booster prize.
    if k % 10 == 0:
        return {"type": REMOVE_VEHICLE, "amount": 2 + boost}
    r = k % 4
    if r in (1, 3):
        return {"type": COINS, "amount": round10(price * 0.5)}
    if r == 2:
        return {"type": HINT, "amount": 1 + boost}
    return {"type": REMOVE_VEHICLE, "amount": 1 + boost}


def hard():
    out = []
    for k in range(1, COUNT + 1):
        price = round10(150 + 5 * (k - 1))
        out.append({
            "level_index": k,
            "reward_data": reward(k, price, 0),
            "required_coin": price,
            # Bought once the main level index is above this: challenge 1 at level 16, then one every two levels.
            "required_main_level_index": 15 + 2 * (k - 1),
        })
    return {"info": out}


def super_hard():
    out = []
    for k in range(1, COUNT + 1):
        price = round10(300 + 10 * (k - 1))
        out.append({
            "level_index": k,
            "reward_data": reward(k, price * 1.1, 1),
            "required_coin": price,
            # Ten hard wins open the first; the last asks for every hard challenge.
            "required_hard_level_count": 10 + round((k - 1) * (COUNT - 10) / (COUNT - 1)),
        })
    return {"info": out}


def main():
    root = os.path.join("assets", "ChallengeLevels")
    os.makedirs(root, exist_ok=True)
    for name, data in (("HardLevelInfo", hard()), ("SuperHardLevelInfo", super_hard())):
        with open(os.path.join(root, name + ".json"), "w", encoding="utf-8", newline="\n") as f:
            f.write("{\"info\":[\n")
            f.write(",\n".join(json.dumps(e, separators=(",", ":")) for e in data["info"]))
            f.write("\n]}\n")


if __name__ == "__main__":
    main()
