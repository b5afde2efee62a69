#!/usr/bin/env python3
"""Writes every table of assets/Resources/Jsons (except AudioTable.json, which the sound tool
owns) and TableConfig.json. The tables are generated: change the content here and run

    python3 tools/content/make_tables.py

then `dotnet run -c Release --project tools/balance` to see what the change does to difficulty,
and the font script (tools/font) when texts changed.

Every text a player sees is written as Text("中文", "English"): the tables hold the Chinese and
the English goes to assets/Resources/Strings/en/tables/<Table>.json, keyed by row id and field.
A Chinese text without its English stops the generator."""

import math

from tablegen import Table, Pool, Text, write_config, FIELDS

T = {name: Table(name) for name in FIELDS}

# ---------------------------------------------------------------------------------- ids
DEFAULT_HERO = 18001
SND_MAGIC, SND_HEAL, SND_SHIELD, SND_FIRE, SND_STRIKE = 80013, 80014, 80015, 80016, 80017
SND_COIN, SND_THUNDER, SND_POISON, SND_REVIVE = 80021, 80022, 80023, 80024
MUSIC = {"forest": 80031, "cave": 80032, "ice": 80033, "lava": 80034, "castle": 80035, "endless": 80036}
MAP = {"forest": 81001, "cave": 81002, "ice": 81003, "lava": 81004, "castle": 81005, "endless": 81006}

# Diamond amounts are rounded to these so the reward table stays short.
NICE = [1, 2, 3, 4, 5, 6, 8, 10, 12, 15, 18, 20, 25, 30, 35, 40, 45, 50, 60, 70, 80, 90, 100,
        120, 140, 160, 180, 200, 250, 300]


def nice(n):
    return min(NICE, key=lambda v: (abs(v - n), v))


rewards = Pool(T["RewardTable"], 70001, 70099)
rates = Pool(T["RateTable"], 75001, 75099)


def diamonds(n):
    n = nice(n)
    return rewards.get(("diamond", n), Type=1, RewardNum=n, TypeId=0, Path="icon_diamond",
                        Reveal=Text(f"{n}钻石", f"{n} Diamond" if n == 1 else f"{n} Diamonds"))


def coins(n):
    return rewards.get(("coin", n), Type=3, RewardNum=n, TypeId=0, Path="icon_gold",
                        Reveal=Text(f"{n}金币", f"{n} Gold"))


def skill_reward(skill_id):
    # Skill rewards draw their icon from the SkillIcon atlas, where skills are named by id.
    name = T["SkillTable"].get(skill_id)["Name"]
    return rewards.get(("skill", skill_id), Type=2, RewardNum=1, TypeId=skill_id, Path=str(skill_id), Reveal=name)


def rate(lo, hi):
    return rates.get((lo, hi), Rate=[lo, hi], MaxNum=1)


# ---------------------------------------------------------------------------------- small tables
for rid, name in [(19001, Text("冒险家", "Adventurer")), (19002, Text("骑士", "Knight")),
                  (19003, Text("剑士", "Swordsman")), (19004, Text("刺客", "Assassin")), (19005, Text("法师", "Mage"))]:
    T["RaceTable"].add(rid, Name=name)

T["TreasureTable"].add(25001, Type=1, Path="icon_life", Reveal=Text("生命", "Life"),
                       Describe=Text("拾取生命奶油，最大生命和当前生命都会增加。生命归零时冒险失败。",
                                     "Life Cream raises both max Life and Life. When Life runs out, the run is over."))
T["TreasureTable"].add(25002, Type=2, Path="icon_atk", Reveal=Text("攻击", "Attack"),
                       Describe=Text("拾取攻击奶油，攻击力增加。每次攻击对怪物造成等同攻击力的伤害。",
                                     "Attack Cream raises Attack. Each blow deals your Attack in damage to a monster."))
T["TreasureTable"].add(25003, Type=3, Path="icon_shadow", Reveal=Text("护盾", "Shield"),
                       Describe=Text("每点护盾能完整挡下怪物的一次反击，无论它的攻击有多高。护盾不会超过上限。",
                                     "Each Shield point fully blocks one monster's strike back, however hard it hits. "
                                     "Shield never goes above its max."))
T["TreasureTable"].add(25004, Type=4, Path="icon_gold", Reveal=Text("金币", "Gold"),
                       Describe=Text("在神秘商店里购买药水、武器和技能。每次冒险开始时金币清零。",
                                     "Buys potions, weapons and skills in the Mystery Shop. "
                                     "Every run starts with no Gold."))

for mid, key, cloud in [(81001, "forest", 0), (81002, "cave", 1), (81003, "ice", 0),
                        (81004, "lava", 1), (81005, "castle", 1), (81006, "endless", 0)]:
    T["MapTable"].add(mid, MapPath=f"map_{key}", BackgroundPath=f"bg_{key}", Cloud=cloud, Bgm=MUSIC[key])

# Hidden and offered periods of the timed chest, in seconds.
T["TimeTable"].add(76001, Type=1, Time=180)
T["TimeTable"].add(76002, Type=2, Time=30)

EFFECTS = [
    (74000, 1, "宝箱按钮上的循环光效"),
    (78001, 0, "冒险家的攻击：斩击"),
    (78002, 1, "结算面板的星星闪光"),
    (78003, 1, "主界面英雄按钮的循环光环"),
    (78004, 0, "骑士的攻击：盾击"),
    (78005, 1, "技能图标的释放闪光"),
    (78006, 1, "节日礼物按钮的循环光效"),
    (78007, 0, "剑士的攻击：剑光"),
    (78008, 0, "刺客的攻击：暗刃"),
    (78009, 0, "法师的攻击：星屑弹"),
    (78010, 0, "治愈之光（英雄身上）"),
    (78011, 0, "护盾闪耀（英雄身上）"),
    (78012, 0, "力量涌动（英雄身上）"),
    (78013, 0, "火焰爆发（目标怪物身上）"),
    (78014, 0, "雷霆（全屏）"),
    (78015, 0, "毒雾（英雄身上）"),
    (78016, 0, "金光闪闪（奶油和金币上）"),
    (78017, 0, "诅咒（英雄身上）"),
    (78018, 0, "灵魂治疗（被治疗的怪物身上）"),
    (78019, 0, "流星雨（全屏）"),
    (78020, 0, "疾风斩（目标怪物身上）"),
]
for eid, kind, comment in EFFECTS:
    T["EffectTable"].add(eid, Type=kind, Path=eid, comment=comment)

# ---------------------------------------------------------------------------------- skills
# EffectObject: 1 on the hero, 2 on the targets, 3 the whole screen. AddNum grows a hero's own
# skill per level; every other skill that reads only BasNum keeps AddNum 0 so its description,
# which shows BasNum + level x AddNum, tells the truth. A description holds at most one pair of
# braces: the text after a second "}" would be cut off.
SKILLS = [
    # id, class, price, launch, basnum, addnum, effect, effect object, sound, name, describe
    # Heroes' own skills (grow with level: number = BasNum + level x AddNum)
    (60001, "Skill01", 0, 0, 5, 3, 78012, 1, SND_HEAL, Text("旅者之心", "Wanderheart"),
     Text("每次冒险开始时，最大生命和攻击力提升{0}%。",
          "At the start of each run, max Life and Attack rise by {0}%.")),
    (60002, "Skill02", 0, 0, 15, 4, 78011, 1, 0, Text("坚盾反击", "Shield Bash"),
     Text("拥有护盾时，每次攻击额外造成{0}%的伤害。",
          "While you have Shield, each attack deals {0}% extra damage.")),
    (60003, "Skill03", 0, 100, 20, 3, 78020, 1, 0, Text("会心一击", "Keen Strike"),
     Text("每次攻击有{0}%的几率打出双倍伤害。", "Each attack has a {0}% chance to deal double damage.")),
    (60004, "Skill04", 0, 0, 20, 3, 78008, 2, 0, Text("双刃回旋", "Twin Whirl"),
     Text("每次移动后，对左右两侧的怪物造成攻击力{0}%的伤害。",
          "After each move, hits the monsters on your left and right for {0}% of Attack.")),
    (60005, "Skill05", 0, 3, 45, 10, 78009, 2, SND_MAGIC, Text("奥术飞弹", "Arcane Missile"),
     Text("每行动3次，向随机一只怪物发射飞弹，造成攻击力{0}%的伤害。",
          "Every 3 turns, fires a missile at a random monster for {0}% of Attack.")),
    # Heroes' second skills (gained at the highest level)
    (60006, "Skill12", 0, 0, 6, 0, 78010, 1, SND_HEAL, Text("旅途见闻", "Road Wisdom"),
     Text("每层开始时，最大生命和生命各增加{0}点。",
          "At the start of each floor, max Life and Life rise by {0}.")),
    (60007, "Skill21", 0, 0, 100, 0, 78011, 1, SND_SHIELD, Text("圣盾守护", "Holy Aegis"),
     Text("每层开始时，护盾全部充满。", "At the start of each floor, your Shield is refilled.")),
    (60008, "Skill11", 0, 50, 200, 0, 78020, 1, 0, Text("背水一战", "Last Stand"),
     Text("生命不高于一半时，攻击造成{0}%的伤害。",
          "While your Life is at half or less, attacks deal {0}% damage.")),
    (60009, "Skill25", 0, 0, 100, 30, 78020, 2, 0, Text("影袭", "Shadowstrike"),
     Text("每次移动后，有30%的几率对随机一只怪物造成攻击力100%的伤害。",
          "After each move, a 30% chance to hit a random monster for 100% of Attack.")),
    (60010, "Skill22", 0, 0, 25, 0, 78019, 3, SND_THUNDER, Text("陨星术", "Starfall"),
     Text("每层开始时，召唤流星，所有怪物失去{0}%的当前生命。",
          "At the start of each floor, meteors fall: every monster loses {0}% of its current Life.")),
    # Skills of the floor shop and the landlady's gifts (priced in gold)
    (60011, "Skill01", 30, 0, 10, 0, 78012, 1, SND_HEAL, Text("强身健体", "Toughen Up"),
     Text("立即提升{0}%的最大生命和攻击力。", "At once raises max Life and Attack by {0}%.")),
    (60012, "Skill02", 35, 0, 40, 0, 78011, 1, 0, Text("盾之怒", "Shield Fury"),
     Text("拥有护盾时，每次攻击额外造成{0}%的伤害。",
          "While you have Shield, each attack deals {0}% extra damage.")),
    (60013, "Skill03", 40, 100, 20, 0, 78020, 1, 0, Text("要害打击", "Vital Strike"),
     Text("每次攻击有{0}%的几率打出双倍伤害。", "Each attack has a {0}% chance to deal double damage.")),
    (60014, "Skill04", 45, 0, 50, 0, 78020, 2, 0, Text("回旋斩", "Whirl Slash"),
     Text("每次移动后，对左右两侧的怪物造成攻击力{0}%的伤害。",
          "After each move, hits the monsters on your left and right for {0}% of Attack.")),
    (60015, "Skill05", 45, 4, 100, 0, 78009, 2, SND_MAGIC, Text("魔法飞弹", "Magic Missile"),
     Text("每行动4次，向随机一只怪物发射飞弹，造成攻击力{0}%的伤害。",
          "Every 4 turns, fires a missile at a random monster for {0}% of Attack.")),
    (60016, "Skill06", 40, 5, 10, 0, 78010, 1, SND_HEAL, Text("生命涌泉", "Life Spring"),
     Text("每行动5次，恢复{0}%的最大生命。", "Every 5 turns, restores {0}% of max Life.")),
    (60017, "Skill07", 50, 0, 2, 0, 78016, 1, SND_COIN, Text("锋利奶油", "Sharp Cream"),
     Text("每层开始时，场上的攻击奶油都变为+{0}。",
          "At the start of each floor, every Attack Cream on the board becomes +{0}.")),
    (60018, "Skill08", 40, 0, 5, 0, 78016, 1, SND_COIN, Text("浓郁奶油", "Rich Cream"),
     Text("每层开始时，场上的生命奶油都变为+{0}。",
          "At the start of each floor, every Life Cream on the board becomes +{0}.")),
    (60019, "Skill09", 35, 0, 1, 0, 78012, 1, 0, Text("战意高昂", "Battle Spirit"),
     Text("每层开始时，攻击力增加{0}点。", "At the start of each floor, Attack rises by {0}.")),
    (60020, "Skill10", 30, 0, 60, 0, 78020, 2, 0, Text("下劈", "Down Slash"),
     Text("每次移动后，对下方的怪物造成攻击力{0}%的伤害。",
          "After each move, hits the monster below you for {0}% of Attack.")),
    (60021, "Skill11", 35, 30, 200, 0, 78020, 1, 0, Text("绝境反击", "Desperate Blow"),
     Text("生命不高于30%时，攻击造成{0}%的伤害。",
          "While your Life is at 30% or less, attacks deal {0}% damage.")),
    (60022, "Skill12", 35, 0, 4, 0, 78010, 1, SND_HEAL, Text("茁壮成长", "Grow Strong"),
     Text("每层开始时，最大生命和生命各增加{0}点。",
          "At the start of each floor, max Life and Life rise by {0}.")),
    (60023, "Skill13", 90, 0, 3, 1, 78016, 1, SND_COIN, Text("寻宝直觉", "Treasure Sense"),
     Text("拾取护盾奶油时，最大生命和生命各加3；拾取金币时，攻击力加1。",
          "Shield Cream also gives +3 max Life and Life; Gold also gives +1 Attack.")),
    (60024, "Skill14", 30, 25, 5, 0, 78012, 1, 0, Text("淬火", "Tempering"),
     Text("每次攻击有25%的几率为武器恢复{0}点耐久，同时让这一击稍稍加重。",
          "Each attack has a 25% chance to give your weapon {0} uses back and to hit a little harder.")),
    (60025, "Skill15", 30, 0, 2, 0, 78011, 1, SND_SHIELD, Text("铁壁", "Iron Wall"),
     Text("立即提升{0}点护盾上限。", "At once raises max Shield by {0}.")),
    (60026, "Skill16", 40, 25, 50, 0, 78011, 1, 0, Text("灵巧闪避", "Nimble Dodge"),
     Text("受到反击时有25%的几率减免{0}%的伤害。",
          "When a monster strikes back, a 25% chance to take {0}% less damage.")),
    (60027, "Skill17", 45, 0, 1, 0, 0, 0, 0, Text("自愈", "Mending"),
     Text("每次移动后，恢复{0}点生命。", "After each move, restores {0} Life.")),
    (60028, "Skill18", 40, 0, 1, 0, 78016, 1, 0, Text("奶油魔法", "Cream Magic"),
     Text("每次移动后，随机一份奶油或金币的数值增加{0}。",
          "After each move, a random cream or Gold on the board grows by {0}.")),
    (60029, "Skill19", 30, 0, 20, 0, 78010, 1, SND_HEAL, Text("巨人之血", "Giant's Blood"),
     Text("立即提升{0}%的最大生命（当前生命不变）。",
          "At once raises max Life by {0}% (current Life stays as it is).")),
    (60030, "Skill20", 25, 0, 5, 0, 78016, 1, SND_COIN, Text("招财猫", "Lucky Cat"),
     Text("每层开始时，获得{0}金币。", "At the start of each floor, gain {0} Gold.")),
    (60031, "Skill21", 45, 0, 100, 0, 78011, 1, SND_SHIELD, Text("护盾充能", "Shield Charge"),
     Text("每层开始时，护盾全部充满。", "At the start of each floor, your Shield is refilled.")),
    (60032, "Skill22", 50, 0, 20, 0, 78014, 3, SND_THUNDER, Text("地震术", "Earthquake"),
     Text("每层开始时，所有怪物失去{0}%的当前生命。",
          "At the start of each floor, every monster loses {0}% of its current Life.")),
    (60033, "Skill23", 30, 0, 60, 0, 78020, 2, 0, Text("升龙击", "Rising Dragon"),
     Text("每次移动后，对上方的怪物造成攻击力{0}%的伤害。",
          "After each move, hits the monster above you for {0}% of Attack.")),
    (60034, "Skill24", 25, 0, 8, 0, 78020, 2, 0, Text("飞刀", "Throwing Knife"),
     Text("每层开始时，随机一只怪物受到{0}点伤害。",
          "At the start of each floor, a random monster takes {0} damage.")),
    (60035, "Skill25", 45, 0, 60, 25, 78020, 2, 0, Text("暗影突袭", "Shadow Ambush"),
     Text("每次移动后，有25%的几率对随机一只怪物造成攻击力60%的伤害。",
          "After each move, a 25% chance to hit a random monster for 60% of Attack.")),
    # Monsters' skills
    (60036, "Skill17", 0, 0, -1, 0, 78015, 1, SND_POISON, Text("毒雾", "Poison Mist"),
     Text("它还活着时，你每走一步，生命减少1点；被打倒时还会再毒你1点。",
          "While it lives, every step you take costs 1 Life. When it falls, it poisons you for 1 more.")),
    (60037, "Skill18", 0, 0, -1, 0, 0, 0, 0, Text("偷吃奶油", "Cream Thief"),
     Text("它还活着时，你每走一步，它就偷吃一份奶油或金币，让数值减1；被打倒时还会再偷吃一份。",
          "While it lives, at every step you take, it nibbles a cream or Gold down by 1. "
          "When it falls, it nibbles one more.")),
    (60038, "Skill26", 0, 4, 100, 0, 78017, 1, SND_MAGIC, Text("冰霜诅咒", "Frost Curse"),
     Text("它还活着时，你每走4步，受到它攻击力{0}%的伤害。",
          "While it lives, every 4 steps, you take {0}% of its Attack as damage.")),
    (60039, "Skill26", 0, 3, 50, 0, 78013, 1, SND_FIRE, Text("烈焰灼烧", "Searing Flame"),
     Text("它还活着时，你每走3步，受到它攻击力{0}%的伤害。",
          "While it lives, every 3 steps, you take {0}% of its Attack as damage.")),
    (60040, "Skill27", 0, 3, 50, 0, 78018, 2, SND_HEAL, Text("灵魂抚慰", "Soul Solace"),
     Text("被打倒时，为最多3只怪物恢复它生命{0}%的生命。",
          "When it falls, up to 3 monsters heal {0}% of its Life.")),
    (60041, "Skill27", 0, 5, 60, 0, 78018, 2, SND_HEAL, Text("领主号令", "Lord's Command"),
     Text("被打倒时，为最多5只怪物恢复它生命{0}%的生命。",
          "When it falls, up to 5 monsters heal {0}% of its Life.")),
    (60042, "Skill28", 0, 0, 1, 0, 78016, 1, 0, Text("水晶碎裂", "Crystal Burst"),
     Text("被打倒时，场上的生命奶油减1，攻击奶油加1。",
          "When it falls, every Life Cream on the board loses 1 and every Attack Cream gains 1.")),
    (60043, "Skill29", 0, 0, 1, 0, 78013, 1, SND_FIRE, Text("涅槃", "Rebirth"),
     Text("被打倒时，场上的生命奶油加1，攻击奶油减1。",
          "When it falls, every Life Cream on the board gains 1 and every Attack Cream loses 1.")),
    (60044, "Skill28", 0, 0, 2, 0, 78017, 1, SND_MAGIC, Text("魔书诅咒", "Tome Curse"),
     Text("被打倒时，场上的生命奶油减2，攻击奶油加2。",
          "When it falls, every Life Cream on the board loses 2 and every Attack Cream gains 2.")),
]
for sid, cls, price, launch, bas, add, eff, obj, snd, name, desc in SKILLS:
    T["SkillTable"].add(sid, SkillName=cls, Name=name, Describe=desc, Price=price, Path=sid, SkLevel=1,
                        LaunchNum=launch, BasNum=bas, AddNum=add, SkEffectId=eff, EffectObject=obj if eff else 0,
                        SkAudioId=snd)

# ---------------------------------------------------------------------------------- heroes
HEROES = [
    # id, race, unlock, lvinc, hp, hpinc, atk, atkinc, shadow, shadowinc, first, second, view, atkfx, name, describe
    (18001, 19001, 50, 115, 30, 6, 4, 2, 1, 0, 60001, 60006, 11001, 78001, Text("阿禾", "Barley"),
     Text("从麦田小镇出发的年轻冒险家，背包里总装着妈妈烤的小面包。什么都会一点，越走越强。",
          "A young adventurer from a wheatfield town, pack always full of Mum's bread rolls. "
          "Good at a bit of everything, and stronger with every step.")),
    (18002, 19002, 200, 110, 36, 7, 3, 3, 3, 0, 60002, 60007, 11002, 78004, Text("洛岚", "Lorna"),
     Text("守护王城东门的圆盾骑士，说话慢条斯理。护盾越厚，她的反击越狠。",
          "The round-shield knight of the royal city's east gate, never in a hurry to speak. "
          "The thicker her Shield, the harder she hits back.")),
    (18003, 19003, 300, 108, 30, 7, 6, 3, 0, 0, 60003, 60008, 11003, 78007, Text("青锋", "Dash"),
     Text("云游四方的少年剑士，剑快人也急。越是危险，越能打出惊人的一剑。",
          "A young wandering swordsman, quick of blade and quicker of temper. "
          "The greater the danger, the more stunning his strike.")),
    (18004, 19004, 400, 106, 24, 5, 4, 3, 1, 0, 60004, 60009, 11004, 78008, Text("夜铃", "Nightbell"),
     Text("脚步比猫还轻的刺客，腰间的铃铛从不作响。穿行之间，两侧的敌人已经倒下。",
          "An assassin lighter on her feet than a cat; the bell at her waist never rings. "
          "As she slips past, foes on both sides fall.")),
    (18005, 19005, 500, 105, 22, 5, 3, 2, 2, 0, 60005, 60010, 11005, 78009, Text("星绒", "Stella"),
     Text("月光学院最年轻的法师，总抱着一本比自己还大的魔法书。飞弹会替她照顾远处的怪物。",
          "The Moonlight Academy's youngest mage, always hugging a spellbook bigger than she is. "
          "Her missiles look after monsters far away.")),
]
for (hid, race, unlock, inc, hp, hpinc, atk, atkinc, sh, shinc, first, second, view, fx, name, desc) in HEROES:
    T["HeroTable"].add(hid, Name=name, RaceId=race, Level=1, MaxLevel=10, UnlockCost=unlock, LvUpCostInc=inc,
                       Hp=hp, HpInc=hpinc, Atk=atk, AtkInc=atkinc, Shadow=sh, ShadowInc=shinc,
                       FirstSkillId=first, SecondSkillId=second, Path=view, DollPath=view, CardPath=view,
                       AtkEffectId=fx, AtkAudioPath=SND_STRIKE, HitEffectId=fx, Describe=desc, Reveal=1)

# ---------------------------------------------------------------------------------- initial config
for cid, kind, num in [(83001, 1, DEFAULT_HERO),  # hero of a new player
                       (83002, 1, 40001),         # first maze (not read)
                       (83006, 2, 2),             # square refreshes per level
                       (83007, 3, 2),             # value of a gold pickup
                       (83008, 3, 3),             # value of a life pickup
                       (83009, 3, 1),             # value of an attack pickup
                       (83010, 3, 1)]:            # value of a shield pickup
    T["InitConfigTable"].add(cid, Type=kind, Num=num)

# ---------------------------------------------------------------------------------- drops


# ---------------------------------------------------------------------------------- monsters
# The yardstick of the monster tiers: a hero of 30 life (+6 a level) and 4 attack (+2) whose own
# skill adds (4 + 2 x level) % to both, as the first hero was first balanced. It stays fixed, so
# retuning the heroes does not move the monsters.
YARDSTICK = dict(hp=30, hp_inc=6, atk=4, atk_inc=2, skill_bas=4, skill_add=2)


def reference_hero(level):
    """Attack and life of the yardstick hero at a level, with its skill."""
    y = YARDSTICK
    f = (y["skill_bas"] + level * y["skill_add"]) / 100
    atk = y["atk"] + y["atk_inc"] * (level - 1)
    life = y["hp"] + y["hp_inc"] * (level - 1)
    return atk + math.ceil(atk * f - 1e-9), life + math.ceil(life * f - 1e-9)


# A tier's monsters are sized against the reference hero at the level its first maze
# recommends: hp in multiples of the hero's attack (strikes needed), attack in parts of the
# hero's life (a share lost per strike back).
TIER_LEVEL = {"cave": 3, "ice": 5, "lava": 6, "castle": 8}


# How much harder than that sizing each tier's monsters are (life, attack): tuned with the
# simulator (tools/balance) so that each maze is won 50-80 % at its recommended level.
TIER_HARDNESS = {"cave": (1.25, 1.25), "ice": (1.2, 1.2), "lava": (1.13, 1.13), "castle": (1.07, 1.07)}


def sized(tier, hp_mult, atk_share):
    atk, life = reference_hero(TIER_LEVEL[tier])
    hard_hp, hard_atk = TIER_HARDNESS[tier]
    return max(1, round(hp_mult * hard_hp * atk)), max(1, round(atk_share * hard_atk * life))


# Drops grow with the tier (pickups keep their global values), so a deep maze still pays
# for its fights: life about an eighth of the reference hero's life, attack about a seventh of
# its attack.
def drop_amounts(tier, heavy):
    atk, life = reference_hero(TIER_LEVEL[tier])
    k = 1.3 if heavy else 1.0
    return max(1, round(life * 0.12 * k)), max(1, round(atk * 0.13 * k)), max(3, round(life * 0.11 * k))


DROPS = [
    # id, (life, atk, gold), life rate, atk rate
    (32001, (3, 1, 3), [0, 35], [35, 50]),
    (32002, (4, 1, 4), [0, 40], [40, 60]),
    (32003, drop_amounts("cave", False), [0, 40], [40, 55]),
    (32004, drop_amounts("cave", True), [0, 40], [40, 60]),
    (32005, drop_amounts("ice", False), [0, 40], [40, 58]),
    (32006, drop_amounts("ice", True), [0, 40], [40, 62]),
    (32007, drop_amounts("lava", False), [0, 40], [40, 60]),
    (32008, drop_amounts("lava", True), [0, 40], [40, 65]),
    (32009, drop_amounts("castle", False), [0, 40], [40, 62]),
    (32010, drop_amounts("castle", True), [0, 45], [45, 72]),
    (32011, (0, 1, 5), [-1, 0], [0, 30]),    # poisonous and greedy monsters leave no life
    (32012, (0, 3, 12), [-1, 0], [0, 40]),
]
for did, (hp, atk, gold), hr, ar in DROPS:
    T["DropGroupTable"].add(did, DropHP=hp, DropAtk=atk, DropGold=gold, DropHPRate=hr, DropAtkRate=ar,
                            DropGoldRate=[max(hr[1], ar[1]), 100])


MONSTERS = [
    # id, (hp, atk), type, skill, drop, name, describe
    (30001, (5, 2), 0, 0, 32001, Text("果冻史莱姆", "Jelly Slime"),
     Text("软软弹弹的小史莱姆，被戳一下会气鼓鼓地胀起来。",
          "A soft, bouncy little slime. Poke it and it puffs up in a huff.")),
    (30002, (8, 2), 0, 0, 32001, Text("蘑菇宝宝", "Mushling"),
     Text("顶着红伞帽的小蘑菇，最爱在树根下打瞌睡。",
          "A tiny mushroom in a red cap who loves to doze under tree roots.")),
    (30003, (6, 3), 0, 0, 32001, Text("松果刺猬", "Pinehog"),
     Text("背着松果的小刺猬，浑身的刺扎人可疼了。",
          "A little hedgehog carrying pinecones. Its prickles really sting.")),
    (30004, (14, 5), 0, 0, 32002, Text("淘气狐", "Prankster Fox"),
     Text("爱恶作剧的小狐狸，总想偷偷咬你的脚后跟。",
          "A mischievous little fox, always sneaking up to nip at your heels.")),
    (30005, (8, 1), 1, 60036, 32011, Text("毒雾蘑菇", "Poison Shroom"),
     Text("浑身冒着毒雾的蘑菇，先解决它吧！", "A mushroom oozing Poison Mist. Deal with it first!")),
    (30006, (42, 12), 0, 0, 32002, Text("小树精", "Little Treant"),
     Text("森林的守林人，皮糙肉厚，动作却慢吞吞的。", "Keeper of the forest: tough as bark, but oh so slow.")),
    (30007, sized("cave", 1.35, .085), 0, 0, 32003, Text("洞穴蝙蝠", "Cave Bat"),
     Text("倒挂在洞顶的蝙蝠，一有动静就扑下来。",
          "A bat hanging from the cave roof. At the slightest sound, it swoops.")),
    (30008, sized("cave", 2.9, .085), 0, 0, 32004, Text("石头怪", "Rock Brute"),
     Text("一堆会走路的石头，又硬又重，打起来手都麻了。",
          "A walking heap of stones, so hard and heavy that hitting it numbs your hands.")),
    (30009, sized("cave", 1.35, .065), 1, 60037, 32011, Text("贪吃鼠", "Greedy Rat"),
     Text("贪吃的小老鼠，见到奶油和金币就想偷吃。",
          "A greedy little rat that wants to snack on every cream and coin it sees.")),
    (30010, sized("cave", 2.2, .13), 0, 0, 32003, Text("矿坑哥布林", "Mine Goblin"),
     Text("挥着小铁镐的哥布林，把矿洞当成了自己的家。",
          "A goblin swinging a little pickaxe, who thinks the mine is its home.")),
    (30011, sized("cave", 1.8, .15), 0, 0, 32003, Text("萤光蜘蛛", "Glow Spider"),
     Text("肚子会发光的蜘蛛，毒牙可不能小看。",
          "A spider with a glowing belly. Don't take its venom fangs lightly.")),
    (30012, sized("cave", 3.8, .11), 2, 60042, 32004, Text("水晶巨蜗", "Crystal Snail"),
     Text("背着水晶壳的大蜗牛，壳碎了可要当心。",
          "A giant snail with a crystal shell. Watch out when the shell breaks.")),
    (30013, sized("ice", 1.35, .085), 0, 0, 32005, Text("雪团精", "Snowpuff"),
     Text("圆滚滚的雪团子，被打中就会哇哇大叫。", "A round, roly-poly snowball that squeals whenever it's hit.")),
    (30014, sized("ice", 1.8, .15), 0, 0, 32005, Text("冰晶蝠", "Frost Bat"),
     Text("翅膀像冰片一样锋利的蝙蝠，来去如风。",
          "A bat with wings as sharp as ice shards. It comes and goes like the wind.")),
    (30015, sized("ice", 2.2, .13), 0, 0, 32006, Text("雪原狼", "Snow Wolf"),
     Text("在雪原上游荡的灰狼，眼睛在风雪里闪着光。",
          "A grey wolf roaming the snowfields, eyes gleaming through the blizzard.")),
    (30016, sized("ice", 1.6, .08), 1, 60038, 32005, Text("霜语女巫", "Whisper Witch"),
     Text("在风雪里说着诅咒的女巫。", "A witch who whispers curses into the blizzard.")),
    (30017, sized("ice", 2.9, .085), 0, 0, 32006, Text("企鹅骑士", "Penguin Knight"),
     Text("摇摇摆摆却一本正经的企鹅骑士，盔甲擦得锃亮。",
          "A waddling but very serious penguin knight, armour polished to a shine.")),
    (30018, sized("ice", 3.8, .11), 0, 0, 32006, Text("大雪人", "Big Yeti"),
     Text("雪原上最高大的家伙，一巴掌能拍倒一棵松树。",
          "The biggest fellow on the snowfields. One slap can fell a pine tree.")),
    (30019, sized("lava", 1.35, .085), 0, 0, 32007, Text("火蜥蜴", "Salamander"),
     Text("在岩浆里泡澡的蜥蜴，尾巴尖总燃着小火苗。",
          "A lizard that bathes in lava, a little flame always burning on its tail.")),
    (30020, sized("lava", 2.9, .085), 0, 0, 32007, Text("熔岩史莱姆", "Lava Slime"),
     Text("滚烫的史莱姆，碰一下都会烫手。", "A scalding slime. Just touching it burns your hand.")),
    (30021, sized("lava", 1.5, .1), 1, 60039, 32012, Text("烈焰小鬼", "Flame Imp"),
     Text("浑身是火的小鬼，走近了就觉得热。", "A little imp made of fire. You feel the heat as you come near.")),
    (30022, sized("lava", 3.8, .11), 0, 0, 32008, Text("黑曜石魔像", "Obsidian Golem"),
     Text("用火山玻璃砌成的魔像，几乎刀枪不入。",
          "A golem built of volcanic glass. Almost no blade can hurt it.")),
    (30023, sized("lava", 1.8, .15), 2, 60043, 32008, Text("火凤雏", "Phoenix Chick"),
     Text("浴火而生的小凤凰。", "A baby phoenix, born in fire.")),
    (30024, sized("castle", 1.6, .1), 1, 60040, 32009, Text("幽灵管家", "Ghost Butler"),
     Text("尽职尽责的幽灵管家，最放心不下它的同伴。",
          "A dutiful ghost butler who always worries about its companions.")),
    (30025, sized("castle", 2.9, .085), 0, 0, 32009, Text("盔甲守卫", "Hollow Guard"),
     Text("空荡荡的盔甲里，不知道住着什么。", "Who knows what lives inside this empty suit of armour?")),
    (30026, sized("castle", 1.8, .15), 0, 0, 32009, Text("吸血伯爵", "Vampire Count"),
     Text("优雅的蝙蝠伯爵，总在寻找新鲜的晚餐。",
          "An elegant bat count, always on the hunt for a fresh dinner.")),
    (30027, sized("castle", 1.5, .12), 1, 60044, 32009, Text("魔法书灵", "Living Tome"),
     Text("会飞的古老魔法书。", "An ancient spellbook that flies.")),
    (30028, sized("castle", 2.2, .13), 0, 0, 32010, Text("南瓜骑士", "Pumpkin Knight"),
     Text("骑着影子马的南瓜头骑士，笑声在走廊里回荡。",
          "A pumpkin-headed knight on a shadow horse. Its laughter echoes down the halls.")),
    (30029, sized("castle", 5.0, .16), 1, 60041, 32010, Text("古堡领主", "Castle Lord"),
     Text("月影古堡的主人，部下都听它号令。", "Master of Moonshade Keep, whose every minion obeys its command.")),
    (30030, sized("castle", 4.4, .19), 0, 0, 32010, Text("暗影幼龙", "Shadow Drake"),
     Text("沉睡在王座下的幼龙，呼吸之间都是暗影。",
          "A young dragon asleep beneath the throne. Every breath it takes is shadow.")),
]
for i, (mid, (hp, atk), kind, skill, drop, name, desc) in enumerate(MONSTERS):
    T["MonsterTable"].add(mid, Name=name, Hp=hp, Atk=atk, Describe=desc, Type=kind, Skill=skill, DropGroup=drop,
                          Path=12001 + i, HitPath=78020, DeadAudio=80018)

groups = Pool(T["MonsterGroupTable"], 31001, 31099)


def group(*monsters):
    return groups.get(tuple(monsters), MonsterGroup=list(monsters))


# ---------------------------------------------------------------------------------- weapons, potions
WEAPONS = [
    # id, kind, price, atk%, uses, basnum, addnum, name, describe
    (50001, 2, 20, 130, 8, 0, 0, Text("木剑", "Wooden Sword"),
     Text("结实的橡木剑。攻击力提升30%，可以使用8次。", "A sturdy wooden sword of oak. Attack +30%, 8 uses.")),
    (50002, 2, 35, 150, 12, 0, 0, Text("铁剑", "Iron Sword"),
     Text("铁匠铺的招牌货。攻击力提升50%，可以使用12次。", "The smithy's best seller. Attack +50%, 12 uses.")),
    (50003, 2, 60, 180, 15, 0, 0, Text("秘银长剑", "Mithril Blade"),
     Text("轻得像羽毛的秘银剑。攻击力提升80%，可以使用15次。",
          "A mithril sword as light as a feather. Attack +80%, 15 uses.")),
    (50004, 2, 90, 220, 18, 0, 0, Text("屠龙大剑", "Dragonslayer"),
     Text("传说中斩过巨龙的大剑。攻击力提升120%，可以使用18次。",
          "The greatsword said to have slain a dragon. Attack +120%, 18 uses.")),
    (50005, 1, 25, 100, 10, 0, 2, Text("藤编圆盾", "Wicker Shield"),
     Text("轻便的藤编盾。护盾上限增加2，可以使用10次。",
          "A light shield of woven cane. Max Shield +2, 10 uses.")),
    (50006, 1, 45, 110, 14, 0, 3, Text("骑士鸢盾", "Knight Shield"),
     Text("骑士团的制式盾牌。护盾上限增加3，攻击力提升10%，可以使用14次。",
          "The Order of Knights' own shield. Max Shield +3, Attack +10%, 14 uses.")),
    (50007, 1, 75, 120, 18, 0, 4, Text("月光圣盾", "Moon Aegis"),
     Text("沐浴过月光的圣盾。护盾上限增加4，攻击力提升20%，可以使用18次。",
          "A holy shield bathed in moonlight. Max Shield +4, Attack +20%, 18 uses.")),
    (50008, 3, 30, 110, 12, 2, 2, Text("猎人短弓", "Hunter's Bow"),
     Text("可以攻击隔一格的怪物，远处的怪物无法反击，但每次远射消耗2次耐久。攻击力提升10%，耐久12。",
          "Shoots monsters two squares away, who can't strike back, but each long shot costs 2 uses. "
          "Attack +10%, 12 uses.")),
    (50009, 3, 55, 140, 16, 2, 2, Text("银枪", "Silver Spear"),
     Text("可以刺中隔一格的怪物，远处的怪物无法反击，但每次远刺消耗2次耐久。攻击力提升40%，耐久16。",
          "Reaches monsters two squares away, who can't strike back, but each long thrust costs 2 uses. "
          "Attack +40%, 16 uses.")),
    (50010, 4, 40, 100, 12, 3, 30, Text("星辉法杖", "Star Staff"),
     Text("可以攻击三格外的怪物且不会被反击；近身攻击额外造成30%伤害。耐久12。",
          "Hits monsters three squares away, who can't strike back; close attacks deal 30% extra damage. "
          "12 uses.")),
    (50011, 4, 70, 120, 16, 3, 50, Text("雷鸣长弓", "Thunder Bow"),
     Text("可以射中三格外的怪物且不会被反击；近身攻击额外造成50%伤害。攻击力提升20%，耐久16。",
          "Shoots monsters three squares away, who can't strike back; close attacks deal 50% extra damage. "
          "Attack +20%, 16 uses.")),
]
for wid, kind, price, atk, uses, bas, add, name, desc in WEAPONS:
    T["WeaponTable"].add(wid, Type=kind, Name=name, Describe=desc, Price=price, Path=wid, AtkNum=atk,
                         Durability=uses, BasNum=bas, AddNum=add, Reveal=name)

POTION = Text("甜甜的药水，立即恢复一半的最大生命。", "A sweet potion that at once restores half of your max Life.")
for did, name, cost in [(51001, Text("草莓药水", "Berry Potion"), 12), (51002, Text("蜂蜜药水", "Honey Potion"), 20),
                        (51003, Text("月露药剂", "Moondew Tonic"), 32), (51004, Text("星光灵药", "Star Elixir"), 48)]:
    T["DrugTable"].add(did, Name=name, Cost=cost, Path=did, Describe=POTION)

SHOPS = {
    # tier: (id, potion, weapons, skills)
    1: (52001, 51001, [50001, 50005, 50008, 50010], [60011, 60016, 60019, 60022, 60025, 60030, 60034]),
    2: (52002, 51001, [50001, 50002, 50005, 50008, 50010], [60011, 60013, 60016, 60018, 60019, 60020, 60027, 60033]),
    3: (52003, 51002, [50002, 50005, 50006, 50008, 50010], [60012, 60013, 60014, 60017, 60021, 60024, 60026, 60029]),
    4: (52004, 51002, [50002, 50003, 50006, 50009, 50010], [60012, 60015, 60016, 60017, 60022, 60026, 60028, 60031]),
    5: (52005, 51003, [50003, 50006, 50007, 50009, 50011], [60013, 60014, 60015, 60019, 60021, 60029, 60031, 60035]),
    6: (52006, 51003, [50003, 50004, 50007, 50009, 50011], [60012, 60016, 60017, 60018, 60023, 60031, 60032, 60035]),
    7: (52007, 51004, [50003, 50004, 50007, 50009, 50011], [60014, 60015, 60021, 60023, 60026, 60028, 60032, 60035]),
}
for tier, (shop, drug, weapons, skills) in SHOPS.items():
    T["ShopTable"].add(shop, DrugId=drug, DrugNum=1, WeaponId=weapons, WeaponNum=3, SkillId=skills, SkillNum=3,
                       ShopBgm=0)

# The landlady's words, by the look of the place her shop stands in; "any" fits every place.
# A shop hears the lines of its own place first, then the ones that fit anywhere.
LANDLADY = Text("老板娘", "Shopkeeper")
TALKS = [
    ("any",
     Text("欢迎光临！走了这么远，先歇歇脚吧~", "Welcome! You've come a long way. Rest your feet a while~")),
    ("any", Text("今天刚到了一批好货，慢慢挑哦。", "Fresh stock came in today. Take your time choosing!")),
    ("any", Text("金币要花在刀刃上，药水可别忘了带。", "Spend your Gold wisely, and don't forget your potions.")),
    ("any",
     Text("前面的路不太好走，多准备一点总没错。", "The road ahead is rough. It never hurts to come prepared.")),
    ("any", Text("听说再往里走，怪物会越来越凶呢。", "They say the monsters grow fiercer the deeper you go.")),
    ("any", Text("摸摸我的宝珠，说不定有惊喜哟~", "Give my crystal orb a rub. There might be a surprise~")),
    ("any", Text("哎呀，是熟客呀！给你留了好东西。", "Oh, a regular! I kept something nice for you.")),
    ("forest",
     Text("林子里的小树精会装成大树，路过时多看两眼。",
          "The Little Treant likes to pose as a big tree. Look twice as you pass.")),
    ("forest",
     Text("森林里的蘑菇可不能随便吃，有的会放出毒雾哦。",
          "Don't eat just any forest mushroom. Some puff out Poison Mist!")),
    ("cave", Text("洞里黑黑的，小心头顶的蝙蝠。", "It's dark in the cave. Mind the bats overhead.")),
    ("cave",
     Text("矿坑里的水晶亮晶晶的，可别光顾着看。",
          "The crystals in the mine sparkle, but don't just stand and stare.")),
    ("ice", Text("冷不冷？喝口热乎的药水暖暖身子吧。", "Chilly? Have a warm potion to heat you up.")),
    ("ice",
     Text("冰面很滑，雪原狼又快又凶，看准了再出手。",
          "The ice is slippery and the Snow Wolf is fast and fierce. Aim before you strike.")),
    ("lava", Text("小心脚下的岩浆，别把鞋子烧坏啦。", "Mind the lava underfoot, or you'll burn your shoes!")),
    ("lava", Text("火山里热极了，记得多带点药水哦。", "It's scorching in the volcano. Bring extra potions!")),
    ("castle",
     Text("古堡里的幽灵可喜欢恶作剧了，当心点。", "The ghosts of the keep love a good prank. Careful now.")),
    ("castle",
     Text("听说古堡的领主从来不睡觉，你可要打起精神。",
          "They say the lord of the keep never sleeps. Stay sharp!")),
    ("endless",
     Text("无尽深渊没有尽头，累了就回家吃顿好的吧。",
          "The Endless Abyss has no bottom. When you tire, go home for a good meal.")),
    ("endless",
     Text("能走到深渊这里的冒险者可不多，了不起！",
          "Few adventurers make it this deep into the abyss. Amazing!")),
]
for i, (_, info) in enumerate(TALKS):
    T["TalkTable"].add(53001 + i, Name=LANDLADY, Info=info, LiftRight=0, Mirror=0, PicturePath=10000, Multiple=1)


def talks_of(look):
    """The ids of the lines a shop in this place may say: its own place's, then any place's."""
    own = [53001 + i for i, (where, _) in enumerate(TALKS) if where == look]
    anywhere = [53001 + i for i, (where, _) in enumerate(TALKS) if where == "any"]
    return own + anywhere


# ---------------------------------------------------------------------------------- reward bags
def bag(bid, reveal, entries):
    """entries: [(reward id, chance percent)]; the intervals tile 0-100 in order."""
    ids, rids, lo = [], [], 0
    for reward, chance in entries:
        ids.append(reward)
        rids.append(rate(lo, lo + chance))
        lo += chance
    assert lo == 100, (bid, lo)
    T["RewardBagTable"].add(bid, Type=1, RewardId=ids, RateId=rids, Reveal=reveal)
    return bid


bag(74001, Text("老板娘的礼物·森林", "Shopkeeper's Gift: Forest"),
    [(coins(10), 40), (coins(20), 25), (skill_reward(60019), 15),
     (skill_reward(60022), 10), (diamonds(5), 10)])
bag(74002, Text("限时宝箱", "Timed Chest"), [(diamonds(8), 100)])
bag(74003, Text("端午节礼物", "Dragon Boat Gift"), [(diamonds(100), 100)])
bag(74004, Text("老板娘的礼物·洞窟", "Shopkeeper's Gift: Cave"),
    [(coins(15), 35), (coins(30), 25), (skill_reward(60013), 15),
     (skill_reward(60027), 10), (diamonds(8), 15)])
bag(74005, Text("老板娘的礼物·冰原", "Shopkeeper's Gift: Ice"),
    [(coins(20), 35), (coins(40), 20), (skill_reward(60026), 15),
     (skill_reward(60017), 10), (diamonds(10), 20)])
bag(74006, Text("老板娘的礼物·火山", "Shopkeeper's Gift: Volcano"),
    [(coins(30), 35), (coins(50), 20), (skill_reward(60031), 15),
     (skill_reward(60015), 10), (diamonds(15), 20)])
bag(74007, Text("老板娘的礼物·古堡", "Shopkeeper's Gift: Keep"),
    [(coins(40), 30), (coins(70), 20), (skill_reward(60032), 15),
     (skill_reward(60035), 15), (diamonds(20), 20)])
bag(74008, Text("老板娘的礼物·深渊", "Shopkeeper's Gift: Abyss"),
    [(coins(30), 35), (coins(60), 20), (skill_reward(60021), 15),
     (skill_reward(60024), 10), (diamonds(12), 20)])

# ---------------------------------------------------------------------------------- mazes and floors
# One entry per maze. groups: [(floor fraction up to which the group is used, monsters)].
# hidden: floor numbers whose exit hides in a monster. shops: floors followed by a shop.
MAZES = [
    dict(id=40001, kind=0, unlock=0, look="forest", level=1,
         name=Text("晨露森林", "Dewmorn Wood"), diff=Text("入门", "Novice"),
         groups=[(0.34, (30001, 30001, 30002, 30003)), (0.67, (30001, 30002, 30003, 30004)),
                 (1.0, (30003, 30004, 30004, 30006, 30006))],
         floors=6, monsters=(3, 6), blank=(0, 1), hidden=[6], shops=[3, 5], tier=1, bag=74001,
         life=[2, 4], atk=[1, 3], shadow=[1, 2], reward=30, stars=[100, 110, 120]),
    dict(id=40002, kind=0, unlock=40001, look="forest", level=2,
         name=Text("萤火林地", "Firefly Glade"), diff=Text("简单", "Easy"),
         groups=[(0.34, (30002, 30003, 30004, 30005)), (0.67, (30003, 30004, 30005, 30006)),
                 (1.0, (30004, 30005, 30006, 30006, 30007))],
         floors=7, monsters=(4, 7), blank=(1, 2), hidden=[4, 7], shops=[2, 5], tier=2, bag=74001,
         life=[2, 4], atk=[1, 3], shadow=[1, 2], reward=40, stars=[105, 115, 130]),
    dict(id=40003, kind=0, unlock=40002, look="cave", level=3,
         name=Text("回声洞窟", "Echo Cavern"), diff=Text("普通", "Normal"),
         groups=[(0.34, (30007, 30008, 30009, 30010)), (0.67, (30007, 30009, 30010, 30011)),
                 (1.0, (30008, 30010, 30011, 30012))],
         floors=7, monsters=(5, 8), blank=(1, 2), hidden=[3, 6], shops=[2, 5], tier=2, bag=74004,
         life=[2, 4], atk=[1, 3], shadow=[1, 2], reward=50, stars=[115, 130, 145]),
    dict(id=40004, kind=0, unlock=40003, look="cave", level=4,
         name=Text("水晶矿坑", "Crystal Mine"), diff=Text("进阶", "Tricky"),
         groups=[(0.34, (30008, 30009, 30010, 30011)), (0.67, (30009, 30010, 30011, 30012)),
                 (1.0, (30010, 30011, 30012, 30012, 30013))],
         floors=8, monsters=(6, 8), blank=(1, 3), hidden=[4, 7], shops=[3, 6], tier=3, bag=74004,
         life=[2, 5], atk=[1, 3], shadow=[1, 2], reward=60, stars=[135, 150, 180]),
    dict(id=40005, kind=0, unlock=40004, look="ice", level=5,
         name=Text("霜语雪原", "Whispering Snow"), diff=Text("困难", "Hard"),
         groups=[(0.34, (30013, 30013, 30014, 30015)), (0.67, (30013, 30014, 30015, 30016)),
                 (1.0, (30014, 30015, 30016, 30017))],
         floors=8, monsters=(5, 7), blank=(1, 3), hidden=[3, 6, 8], shops=[2, 5, 7], tier=3, bag=74005,
         life=[2, 5], atk=[1, 3], shadow=[1, 3], reward=75, stars=[175, 195, 225]),
    dict(id=40006, kind=0, unlock=40005, look="ice", level=6,
         name=Text("极光冰湖", "Aurora Lake"), diff=Text("艰难", "Harsh"),
         groups=[(0.34, (30014, 30015, 30016, 30017)), (0.67, (30015, 30016, 30017, 30018)),
                 (1.0, (30016, 30017, 30018, 30018, 30019))],
         floors=9, monsters=(5, 8), blank=(1, 3), hidden=[4, 7, 9], shops=[3, 6, 8], tier=4, bag=74005,
         life=[2, 5], atk=[1, 3], shadow=[1, 3], reward=90, stars=[200, 215, 255]),
    dict(id=40007, kind=0, unlock=40006, look="lava", level=7,
         name=Text("赤焰山麓", "Ember Slopes"), diff=Text("险峻", "Perilous"),
         groups=[(0.34, (30019, 30019, 30020, 30021)), (0.67, (30019, 30020, 30021, 30022)),
                 (1.0, (30020, 30021, 30022, 30023))],
         floors=9, monsters=(5, 7), blank=(1, 3), hidden=[4, 7, 9], shops=[3, 6, 8], tier=5, bag=74006,
         life=[2, 5], atk=[1, 3], shadow=[1, 3], reward=110, stars=[205, 230, 260]),
    dict(id=40008, kind=0, unlock=40007, look="lava", level=8,
         name=Text("熔心火山", "Molten Heart"), diff=Text("噩梦", "Nightmare"),
         groups=[(0.34, (30019, 30020, 30021, 30022)), (0.67, (30020, 30021, 30022, 30023)),
                 (1.0, (30021, 30022, 30023, 30023, 30024))],
         floors=10, monsters=(6, 8), blank=(1, 3), hidden=[4, 6, 9], shops=[3, 5, 8], tier=6, bag=74006,
         life=[2, 5], atk=[1, 3], shadow=[1, 3], reward=130, stars=[250, 275, 315]),
    dict(id=40009, kind=0, unlock=40008, look="castle", level=9,
         name=Text("月影古堡", "Moonshade Keep"), diff=Text("传说", "Legend"),
         groups=[(0.25, (30024, 30025, 30026)), (0.5, (30024, 30025, 30026, 30027)),
                 (0.92, (30025, 30026, 30027, 30028)), (1.0, (30026, 30027, 30028, 30029))],
         floors=12, monsters=(6, 8), blank=(1, 3), hidden=[4, 7, 10, 12], shops=[3, 6, 9, 11], tier=7, bag=74007,
         life=[2, 5], atk=[1, 3], shadow=[1, 3], reward=160, stars=[320, 355, 395]),
    dict(id=40010, kind=1, unlock=40009, look="cave", level=10,
         name=Text("迷雾回廊", "Mist Corridor"), diff=Text("挑战·困难", "Trial: Hard"),
         groups=[(0.5, (30015, 30016, 30017, 30018)), (1.0, (30018, 30021, 30022, 30023))],
         floors=5, monsters=(7, 9), blank=(2, 3), hidden=[1, 2, 3, 4, 5], shops=[2, 4], tier=6, bag=74005,
         life=[2, 5], atk=[1, 3], shadow=[1, 3], reward=120, stars=[250, 265, 295]),
    dict(id=40011, kind=1, unlock=40010, look="lava", level=10,
         name=Text("烈焰试炼场", "Trial of Flame"), diff=Text("挑战·噩梦", "Trial: Nightmare"),
         groups=[(0.5, (30021, 30022, 30023, 30024)), (1.0, (30022, 30023, 30026, 30028))],
         floors=6, monsters=(7, 9), blank=(1, 3), hidden=[3, 5, 6], shops=[2, 4], tier=7, bag=74006,
         life=[2, 5], atk=[1, 3], shadow=[1, 3], reward=160, stars=[280, 305, 340]),
    dict(id=40012, kind=1, unlock=40011, look="castle", level=10,
         name=Text("永夜王座", "Night Throne"), diff=Text("挑战·传说", "Trial: Legend"),
         groups=[(0.5, (30024, 30025, 30026, 30027)), (0.9, (30026, 30027, 30028, 30029)),
                 (1.0, (30028, 30029, 30030))],
         floors=8, monsters=(6, 8), blank=(1, 3), hidden=[3, 5, 7, 8], shops=[2, 4, 6], tier=7, bag=74007,
         life=[2, 5], atk=[1, 3], shadow=[1, 3], reward=220, stars=[320, 340, 380]),
]


def lerp(a, b, t):
    return int(round(a + (b - a) * t))


floor_block = 42001
for index, maze in enumerate(MAZES):
    n = maze["floors"]
    look = MAP[maze["look"]]
    # Each maze's shops start on a line of its own place and go round; two mazes of one place
    # start on different lines.
    lines = talks_of(maze["look"])
    said = index % sum(1 for where, _ in TALKS if where == maze["look"])
    for f in range(1, n + 1):
        t = (f - 1) / (n - 1)
        monsters = next(g for until, g in maze["groups"] if t <= until + 1e-9)
        has_shop = f in maze["shops"] and f < n
        # The settlement pays the floor where the level ended; a won level (the last floor)
        # pays the maze's full reward, a lost one the floor before the fatal one.
        reward = maze["reward"] if f == n else max(1, maze["reward"] * 0.6 * f / n)
        talk = 0
        if has_shop:
            talk = lines[said % len(lines)]
            said += 1
        T["GameLevelTable"].add(
            floor_block + f - 1, Maze=maze["id"], Floor=f, Type=1 if f in maze["hidden"] else 0,
            MaxBlank=lerp(*maze["blank"], t), MonsterGroup=group(*monsters),
            # Every monster of a hidden-exit floor may have to fall, so it holds one fewer.
            MonsterNum=lerp(*maze["monsters"], t) - (1 if f in maze["hidden"] else 0),
            LifeMaxNum=maze["life"], AtkMaxNum=maze["atk"], ShadowMaxNum=maze["shadow"], GoldMaxNum=[0, 25],
            RewardId=diamonds(reward), ShopId=SHOPS[maze["tier"]][0] if has_shop else 0,
            NPCTalk=talk, NPCReward=maze["bag"] if has_shop else 0, BattleBgm=MUSIC[maze["look"]], MapPath=look)
    T["GameMazeTable"].add(maze["id"], Name=maze["name"], Type=maze["kind"], MaxLevel=n, MapPath=look,
                           BackgroundPath=look, Describe=Text(f"难度：{maze['diff']}　推荐Lv.{maze['level']}",
                                                              f"{maze['diff'].en} · Lv.{maze['level']}+"),
                           StarRate=maze["stars"], BattleBgm=MUSIC[maze["look"]], UnlockId=maze["unlock"])
    floor_block += 20

# The endless maze has no floor rows of its own: its stages are UnlimitedLevelTable rows.
T["GameMazeTable"].add(40013, Name=Text("无尽深渊", "Endless Abyss"), Type=1, MaxLevel=0, MapPath=MAP["endless"],
                       BackgroundPath=MAP["endless"],
                       Describe=Text("难度：无尽　越深越强", "Endless · Deeper is deadlier"),
                       StarRate=[], BattleBgm=MUSIC["endless"], UnlockId=0)

# Four floors per stage (the shop comes after every fourth floor). After the last stage the
# first one returns with all the growth of the floors played, so it grows in attack as well.
ENDLESS = [
    # look, monster groups, monsters, holes, hp per floor, atk per floor, diamonds per floor, shop tier, stage
    ("forest", [(30001, 30002, 30003)], 3, 1, 3, 1, 1, 1, Text("森林入口", "Forest Gate")),
    ("forest", [(30003, 30004, 30005, 30006)], 4, 1, 4, 2, 1, 2, Text("萤火小径", "Firefly Path")),
    ("cave", [(30007, 30008, 30009, 30010)], 4, 2, 5, 2, 1, 2, Text("回声洞口", "Cave Mouth")),
    ("cave", [(30009, 30010, 30011, 30012)], 5, 2, 6, 2, 2, 3, Text("水晶深处", "Crystal Depths")),
    ("ice", [(30013, 30014, 30015, 30016)], 5, 2, 7, 2, 2, 3, Text("冰封雪原", "Frozen Plain")),
    ("ice", [(30015, 30016, 30017, 30018)], 6, 2, 8, 3, 2, 4, Text("极光之下", "Aurora Skies")),
    ("lava", [(30019, 30020, 30021, 30022)], 6, 3, 9, 3, 3, 4, Text("熔岩地带", "Lava Fields")),
    ("lava", [(30021, 30022, 30023)], 6, 3, 10, 3, 3, 5, Text("火山之心", "Volcano Heart")),
    ("castle", [(30024, 30025, 30026, 30027)], 6, 3, 11, 3, 3, 6, Text("古堡长廊", "Keep Gallery")),
    ("castle", [(30026, 30027, 30028, 30029)], 7, 3, 12, 4, 4, 6, Text("领主大厅", "Lord's Hall")),
    ("endless", [(30028, 30029, 30030)], 7, 3, 13, 4, 4, 7, Text("深渊回响", "Abyss Echoes")),
    ("endless", [(30025, 30028, 30030)], 8, 3, 14, 4, 4, 7, Text("深渊尽头", "Deepest Abyss")),
]
# A stage's shop speaks of the stage's place: the two stages of a place say its two lines.
stage_of_look = {}
for i, (look, gs, mons, blank, hpadd, atkadd, pay, tier, reveal) in enumerate(ENDLESS):
    own = talks_of(look)
    talk = own[stage_of_look.get(look, 0) % len(own)]
    stage_of_look[look] = stage_of_look.get(look, 0) + 1
    T["UnlimitedLevelTable"].add(
        84001 + i, BackgroundPath=MAP[look], MapChange=4, Type=0, MaxBlank=blank, LifeMaxNum=[2, 5], AtkMaxNum=[1, 3],
        ShadowMaxNum=[1, 3], GoldMaxNum=[0, 25], MonsterGroupId=[group(*g) for g in gs], MonsterNum=mons,
        HpAdd=hpadd, AtkAdd=atkadd, ShopId=SHOPS[tier][0], NPCTalk=talk, NPCReward=74008,
        RewardNum=pay, Reveal=reveal)

# ---------------------------------------------------------------------------------- star grades, shop, ranking
# More squares walked on a floor, more stars: the grade rewards exploring the board.
for sid, star, grid, n, desc in [(77001, 0, 4, 1, Text("来去匆匆", "In and Out")),
                                  (77002, 1, 8, 2, Text("小有收获", "A Fair Haul")),
                                  (77003, 2, 13, 3, Text("满载而归", "Pockets Full")),
                                  (77004, 3, 1000, 5, Text("探索大师", "Master Explorer"))]:
    T["StarratingTable"].add(sid, Star=star, GridNum=grid, RewardId=diamonds(n), Describe=desc)

for mid, n, ads, limit in [(79001, 10, 1, 3), (79002, 30, 3, 2), (79003, 80, 6, 1)]:
    T["MallTable"].add(mid, RewardId=diamonds(n), NeedAD=ads, Limit=limit, AdsId=85001)

RANKS = [((0, 1), 300), ((1, 3), 200), ((3, 10), 120), ((10, 50), 60), ((50, 200), 30), ((200, 9999999), 10),
         # A player above the last listed journey but not on the list is estimated at rank 0.
         ((-1, 0), 120)]
for i, (interval, n) in enumerate(RANKS):
    T["RankingTable"].add(82001 + i, CombatRanking=list(interval), CombatReward=[diamonds(n)],
                          CombatRewardNum=[nice(n)])

# ---------------------------------------------------------------------------------- tables nothing reads yet
for aid, code, info in [(85001, 1001, Text("复活", "Revive")), (85002, 1002, Text("双倍奖励", "Double Reward")),
                        (85003, 1003, Text("刷新商店", "Refresh Shop"))]:
    T["AdsTable"].add(aid, Type=1, Code=code, Info=info)
for i, (kind, desc, num, n) in enumerate([(1, Text("通关晨露森林", "Clear Dewmorn Wood"), 1, 20),
                                          (1, Text("通关回声洞窟", "Clear Echo Cavern"), 1, 40),
                                          (1, Text("通关月影古堡", "Clear Moonshade Keep"), 1, 150),
                                          (2, Text("累计击败100只怪物", "Defeat 100 monsters in all"), 100, 50),
                                          (3, Text("解锁全部英雄", "Unlock every hero"), 5, 200)]):
    T["AchieveTaskTable"].add(86001 + i, TaskType=kind, Describe=desc, Num=num, RewardId=diamonds(n), Reward=nice(n))
for i, (kind, desc, num, n) in enumerate([(1, Text("完成1次冒险", "Finish 1 run"), 1, 5),
                                          (2, Text("击败20只怪物", "Defeat 20 monsters"), 20, 8),
                                          (3, Text("在神秘商店购买1件物品", "Buy 1 item in the Mystery Shop"), 1, 5),
                                          (4, Text("观看1次视频", "Watch 1 video"), 1, 10)]):
    T["DailyTaskTable"].add(87001 + i, DailyType=kind, Describe=desc, Num=num, RewardId=diamonds(n), Reward=nice(n))
lo = 0
for i, (chance, n) in enumerate([(30, 5), (25, 8), (20, 10), (15, 20), (8, 50), (2, 100)]):
    T["RotaryTableTable"].add(88001 + i, RotaryRateId=rate(lo, lo + chance), RewardId=diamonds(n), Reward=nice(n),
                              RotaryAudio=80012)
    lo += chance

# ---------------------------------------------------------------------------------- write
# Loading order: the tables others point into come first.
ORDER = ["InitConfigTable", "AudioTable", "MapTable", "EffectTable", "RaceTable", "TreasureTable", "TimeTable",
         "RateTable", "RewardTable", "RewardBagTable", "SkillTable", "HeroTable", "DropGroupTable", "MonsterTable",
         "MonsterGroupTable", "DrugTable", "WeaponTable", "TalkTable", "ShopTable", "GameMazeTable",
         "GameLevelTable", "UnlimitedLevelTable", "StarratingTable", "MallTable", "RankingTable", "AdsTable",
         "AchieveTaskTable", "DailyTaskTable", "RotaryTableTable"]
assert sorted(ORDER) == sorted(FIELDS), set(FIELDS) ^ set(ORDER)

if __name__ == "__main__":
    for name, table in T.items():
        if name != "AudioTable":  # the sound tool writes it
            table.write()
            table.write_english()
    write_config(ORDER)
    for name in ORDER:
        print(f"{name:22s} {len(T[name].rows):4d}")
