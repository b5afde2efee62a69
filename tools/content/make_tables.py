#!/usr/bin/env python3
"""Writes every table of assets/Resources/Jsons (except AudioTable.json, which the sound tool
owns) and TableConfig.json. The tables are generated: change the content here and run

    python3 tools/content/make_tables.py

then `dotnet run -c Release --project tools/balance` to see what the change does to difficulty,
and the font script (tools/font) when texts changed."""

import math

from tablegen import Table, Pool, write_config, FIELDS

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
    return rewards.get(("diamond", n), Type=1, RewardNum=n, TypeId=0, Path="icon_diamond", Reveal=f"{n}钻石")


def coins(n):
    return rewards.get(("coin", n), Type=3, RewardNum=n, TypeId=0, Path="icon_gold", Reveal=f"{n}金币")


def skill_reward(skill_id):
    # Skill rewards draw their icon from the SkillIcon atlas, where skills are named by id.
    name = T["SkillTable"].get(skill_id)["Name"]
    return rewards.get(("skill", skill_id), Type=2, RewardNum=1, TypeId=skill_id, Path=str(skill_id), Reveal=name)


def rate(lo, hi):
    return rates.get((lo, hi), Rate=[lo, hi], MaxNum=1)


# ---------------------------------------------------------------------------------- small tables
for rid, name in [(19001, "冒险家"), (19002, "骑士"), (19003, "剑士"), (19004, "刺客"), (19005, "法师")]:
    T["RaceTable"].add(rid, Name=name)

T["TreasureTable"].add(25001, Type=1, Path="icon_life", Reveal="生命",
                       Describe="拾取生命奶油，最大生命和当前生命都会增加。生命归零时冒险失败。")
T["TreasureTable"].add(25002, Type=2, Path="icon_atk", Reveal="攻击",
                       Describe="拾取攻击奶油，攻击力增加。每次攻击对怪物造成等同攻击力的伤害。")
T["TreasureTable"].add(25003, Type=3, Path="icon_shadow", Reveal="护盾",
                       Describe="每点护盾能完整挡下怪物的一次反击，无论它的攻击有多高。护盾不会超过上限。")
T["TreasureTable"].add(25004, Type=4, Path="icon_gold", Reveal="金币",
                       Describe="在神秘商店里购买药水、武器和技能。每次冒险开始时金币清零。")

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
    # Heroes' own skills (grow with level: number = BasNum + level x AddNum)
    (60001, "Skill01", "旅者之心", "每次冒险开始时，最大生命和攻击力提升{0}%。", 0, 0, 5, 3, 78012, 1, SND_HEAL),
    (60002, "Skill02", "坚盾反击", "拥有护盾时，每次攻击额外造成{0}%的伤害。", 0, 0, 15, 4, 78011, 1, 0),
    (60003, "Skill03", "会心一击", "每次攻击有{0}%的几率打出双倍伤害。", 0, 100, 20, 3, 78020, 1, 0),
    (60004, "Skill04", "双刃回旋", "每次移动后，对左右两侧的怪物造成攻击力{0}%的伤害。", 0, 0, 20, 3, 78008, 2, 0),
    (60005, "Skill05", "奥术飞弹", "每行动3次，向随机一只怪物发射飞弹，造成攻击力{0}%的伤害。", 0, 3, 45, 10, 78009, 2, SND_MAGIC),
    # Heroes' second skills (gained at the highest level)
    (60006, "Skill12", "旅途见闻", "每层开始时，最大生命和生命各增加{0}点。", 0, 0, 6, 0, 78010, 1, SND_HEAL),
    (60007, "Skill21", "圣盾守护", "每层开始时，护盾全部充满。", 0, 0, 100, 0, 78011, 1, SND_SHIELD),
    (60008, "Skill11", "背水一战", "生命不高于一半时，攻击造成{0}%的伤害。", 0, 50, 200, 0, 78020, 1, 0),
    (60009, "Skill25", "影袭", "每次移动后，有30%的几率对随机一只怪物造成攻击力100%的伤害。", 0, 0, 100, 30, 78020, 2, 0),
    (60010, "Skill22", "陨星术", "每层开始时，召唤流星，所有怪物失去{0}%的当前生命。", 0, 0, 25, 0, 78019, 3, SND_THUNDER),
    # Skills of the floor shop and the landlady's gifts (priced in gold)
    (60011, "Skill01", "强身健体", "立即提升{0}%的最大生命和攻击力。", 30, 0, 10, 0, 78012, 1, SND_HEAL),
    (60012, "Skill02", "盾之怒", "拥有护盾时，每次攻击额外造成{0}%的伤害。", 35, 0, 40, 0, 78011, 1, 0),
    (60013, "Skill03", "要害打击", "每次攻击有{0}%的几率打出双倍伤害。", 40, 100, 20, 0, 78020, 1, 0),
    (60014, "Skill04", "回旋斩", "每次移动后，对左右两侧的怪物造成攻击力{0}%的伤害。", 45, 0, 50, 0, 78020, 2, 0),
    (60015, "Skill05", "魔法飞弹", "每行动4次，向随机一只怪物发射飞弹，造成攻击力{0}%的伤害。", 45, 4, 100, 0, 78009, 2, SND_MAGIC),
    (60016, "Skill06", "生命涌泉", "每行动5次，恢复{0}%的最大生命。", 40, 5, 10, 0, 78010, 1, SND_HEAL),
    (60017, "Skill07", "锋利奶油", "每层开始时，场上的攻击奶油都变为+{0}。", 50, 0, 2, 0, 78016, 1, SND_COIN),
    (60018, "Skill08", "浓郁奶油", "每层开始时，场上的生命奶油都变为+{0}。", 40, 0, 5, 0, 78016, 1, SND_COIN),
    (60019, "Skill09", "战意高昂", "每层开始时，攻击力增加{0}点。", 35, 0, 1, 0, 78012, 1, 0),
    (60020, "Skill10", "下劈", "每次移动后，对下方的怪物造成攻击力{0}%的伤害。", 30, 0, 60, 0, 78020, 2, 0),
    (60021, "Skill11", "绝境反击", "生命不高于30%时，攻击造成{0}%的伤害。", 35, 30, 200, 0, 78020, 1, 0),
    (60022, "Skill12", "茁壮成长", "每层开始时，最大生命和生命各增加{0}点。", 35, 0, 4, 0, 78010, 1, SND_HEAL),
    (60023, "Skill13", "寻宝直觉", "拾取护盾奶油时，最大生命和生命各加3；拾取金币时，攻击力加1。", 90, 0, 3, 1, 78016, 1, SND_COIN),
    (60024, "Skill14", "淬火", "每次攻击有25%的几率为武器恢复{0}点耐久，同时让这一击稍稍加重。", 30, 25, 5, 0, 78012, 1, 0),
    (60025, "Skill15", "铁壁", "立即提升{0}点护盾上限。", 30, 0, 2, 0, 78011, 1, SND_SHIELD),
    (60026, "Skill16", "灵巧闪避", "受到反击时有25%的几率减免{0}%的伤害。", 40, 25, 50, 0, 78011, 1, 0),
    (60027, "Skill17", "自愈", "每次移动后，恢复{0}点生命。", 45, 0, 1, 0, 0, 0, 0),
    (60028, "Skill18", "奶油魔法", "每次移动后，随机一份奶油或金币的数值增加{0}。", 40, 0, 1, 0, 78016, 1, 0),
    (60029, "Skill19", "巨人之血", "立即提升{0}%的最大生命（当前生命不变）。", 30, 0, 20, 0, 78010, 1, SND_HEAL),
    (60030, "Skill20", "招财猫", "每层开始时，获得{0}金币。", 25, 0, 5, 0, 78016, 1, SND_COIN),
    (60031, "Skill21", "护盾充能", "每层开始时，护盾全部充满。", 45, 0, 100, 0, 78011, 1, SND_SHIELD),
    (60032, "Skill22", "地震术", "每层开始时，所有怪物失去{0}%的当前生命。", 50, 0, 20, 0, 78014, 3, SND_THUNDER),
    (60033, "Skill23", "升龙击", "每次移动后，对上方的怪物造成攻击力{0}%的伤害。", 30, 0, 60, 0, 78020, 2, 0),
    (60034, "Skill24", "飞刀", "每层开始时，随机一只怪物受到{0}点伤害。", 25, 0, 8, 0, 78020, 2, 0),
    (60035, "Skill25", "暗影突袭", "每次移动后，有25%的几率对随机一只怪物造成攻击力60%的伤害。", 45, 0, 60, 25, 78020, 2, 0),
    # Monsters' skills
    (60036, "Skill17", "毒雾", "它还活着时，你每走一步，生命减少1点；被打倒时还会再毒你1点。", 0, 0, -1, 0, 78015, 1, SND_POISON),
    (60037, "Skill18", "偷吃奶油", "它还活着时，你每走一步，它就偷吃一份奶油或金币，让数值减1；被打倒时还会再偷吃一份。", 0, 0, -1, 0, 0, 0, 0),
    (60038, "Skill26", "冰霜诅咒", "它还活着时，你每走4步，受到它攻击力{0}%的伤害。", 0, 4, 100, 0, 78017, 1, SND_MAGIC),
    (60039, "Skill26", "烈焰灼烧", "它还活着时，你每走3步，受到它攻击力{0}%的伤害。", 0, 3, 50, 0, 78013, 1, SND_FIRE),
    (60040, "Skill27", "灵魂抚慰", "被打倒时，为最多3只怪物恢复它生命{0}%的生命。", 0, 3, 50, 0, 78018, 2, SND_HEAL),
    (60041, "Skill27", "领主号令", "被打倒时，为最多5只怪物恢复它生命{0}%的生命。", 0, 5, 60, 0, 78018, 2, SND_HEAL),
    (60042, "Skill28", "水晶碎裂", "被打倒时，场上的生命奶油减1，攻击奶油加1。", 0, 0, 1, 0, 78016, 1, 0),
    (60043, "Skill29", "涅槃", "被打倒时，场上的生命奶油加1，攻击奶油减1。", 0, 0, 1, 0, 78013, 1, SND_FIRE),
    (60044, "Skill28", "魔书诅咒", "被打倒时，场上的生命奶油减2，攻击奶油加2。", 0, 0, 2, 0, 78017, 1, SND_MAGIC),
]
for sid, cls, name, desc, price, launch, bas, add, eff, obj, snd in SKILLS:
    T["SkillTable"].add(sid, SkillName=cls, Name=name, Describe=desc, Price=price, Path=sid, SkLevel=1,
                        LaunchNum=launch, BasNum=bas, AddNum=add, SkEffectId=eff, EffectObject=obj if eff else 0,
                        SkAudioId=snd)

# ---------------------------------------------------------------------------------- heroes
HEROES = [
    # id, name, race, unlock, lvinc, hp, hpinc, atk, atkinc, shadow, shadowinc, first, second, view, atkfx, describe
    (18001, "阿禾", 19001, 50, 115, 30, 6, 4, 2, 1, 0, 60001, 60006, 11001, 78001,
     "从麦田小镇出发的年轻冒险家，背包里总装着妈妈烤的小面包。什么都会一点，越走越强。"),
    (18002, "洛岚", 19002, 200, 110, 36, 7, 3, 3, 3, 0, 60002, 60007, 11002, 78004,
     "守护王城东门的圆盾骑士，说话慢条斯理。护盾越厚，她的反击越狠。"),
    (18003, "青锋", 19003, 300, 108, 30, 7, 6, 3, 0, 0, 60003, 60008, 11003, 78007,
     "云游四方的少年剑士，剑快人也急。越是危险，越能打出惊人的一剑。"),
    (18004, "夜铃", 19004, 400, 106, 24, 5, 4, 3, 1, 0, 60004, 60009, 11004, 78008,
     "脚步比猫还轻的刺客，腰间的铃铛从不作响。穿行之间，两侧的敌人已经倒下。"),
    (18005, "星绒", 19005, 500, 105, 22, 5, 3, 2, 2, 0, 60005, 60010, 11005, 78009,
     "月光学院最年轻的法师，总抱着一本比自己还大的魔法书。飞弹会替她照顾远处的怪物。"),
]
for (hid, name, race, unlock, inc, hp, hpinc, atk, atkinc, sh, shinc, first, second, view, fx, desc) in HEROES:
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
    # id, name, (hp, atk), type, skill, drop, describe
    (30001, "果冻史莱姆", (5, 2), 0, 0, 32001, "软软弹弹的小史莱姆，被戳一下会气鼓鼓地胀起来。"),
    (30002, "蘑菇宝宝", (8, 2), 0, 0, 32001, "顶着红伞帽的小蘑菇，最爱在树根下打瞌睡。"),
    (30003, "松果刺猬", (6, 3), 0, 0, 32001, "背着松果的小刺猬，浑身的刺扎人可疼了。"),
    (30004, "淘气狐", (14, 5), 0, 0, 32002, "爱恶作剧的小狐狸，总想偷偷咬你的脚后跟。"),
    (30005, "毒雾蘑菇", (8, 1), 1, 60036, 32011, "浑身冒着毒雾的蘑菇，先解决它吧！"),
    (30006, "小树精", (42, 12), 0, 0, 32002, "森林的守林人，皮糙肉厚，动作却慢吞吞的。"),
    (30007, "洞穴蝙蝠", sized("cave", 1.35, .085), 0, 0, 32003, "倒挂在洞顶的蝙蝠，一有动静就扑下来。"),
    (30008, "石头怪", sized("cave", 2.9, .085), 0, 0, 32004, "一堆会走路的石头，又硬又重，打起来手都麻了。"),
    (30009, "贪吃鼠", sized("cave", 1.35, .065), 1, 60037, 32011, "贪吃的小老鼠，见到奶油和金币就想偷吃。"),
    (30010, "矿坑哥布林", sized("cave", 2.2, .13), 0, 0, 32003, "挥着小铁镐的哥布林，把矿洞当成了自己的家。"),
    (30011, "萤光蜘蛛", sized("cave", 1.8, .15), 0, 0, 32003, "肚子会发光的蜘蛛，毒牙可不能小看。"),
    (30012, "水晶巨蜗", sized("cave", 3.8, .11), 2, 60042, 32004, "背着水晶壳的大蜗牛，壳碎了可要当心。"),
    (30013, "雪团精", sized("ice", 1.35, .085), 0, 0, 32005, "圆滚滚的雪团子，被打中就会哇哇大叫。"),
    (30014, "冰晶蝠", sized("ice", 1.8, .15), 0, 0, 32005, "翅膀像冰片一样锋利的蝙蝠，来去如风。"),
    (30015, "雪原狼", sized("ice", 2.2, .13), 0, 0, 32006, "在雪原上游荡的灰狼，眼睛在风雪里闪着光。"),
    (30016, "霜语女巫", sized("ice", 1.6, .08), 1, 60038, 32005, "在风雪里说着诅咒的女巫。"),
    (30017, "企鹅骑士", sized("ice", 2.9, .085), 0, 0, 32006, "摇摇摆摆却一本正经的企鹅骑士，盔甲擦得锃亮。"),
    (30018, "大雪人", sized("ice", 3.8, .11), 0, 0, 32006, "雪原上最高大的家伙，一巴掌能拍倒一棵松树。"),
    (30019, "火蜥蜴", sized("lava", 1.35, .085), 0, 0, 32007, "在岩浆里泡澡的蜥蜴，尾巴尖总燃着小火苗。"),
    (30020, "熔岩史莱姆", sized("lava", 2.9, .085), 0, 0, 32007, "滚烫的史莱姆，碰一下都会烫手。"),
    (30021, "烈焰小鬼", sized("lava", 1.5, .1), 1, 60039, 32012, "浑身是火的小鬼，走近了就觉得热。"),
    (30022, "黑曜石魔像", sized("lava", 3.8, .11), 0, 0, 32008, "用火山玻璃砌成的魔像，几乎刀枪不入。"),
    (30023, "火凤雏", sized("lava", 1.8, .15), 2, 60043, 32008, "浴火而生的小凤凰。"),
    (30024, "幽灵管家", sized("castle", 1.6, .1), 1, 60040, 32009, "尽职尽责的幽灵管家，最放心不下它的同伴。"),
    (30025, "盔甲守卫", sized("castle", 2.9, .085), 0, 0, 32009, "空荡荡的盔甲里，不知道住着什么。"),
    (30026, "吸血伯爵", sized("castle", 1.8, .15), 0, 0, 32009, "优雅的蝙蝠伯爵，总在寻找新鲜的晚餐。"),
    (30027, "魔法书灵", sized("castle", 1.5, .12), 1, 60044, 32009, "会飞的古老魔法书。"),
    (30028, "南瓜骑士", sized("castle", 2.2, .13), 0, 0, 32010, "骑着影子马的南瓜头骑士，笑声在走廊里回荡。"),
    (30029, "古堡领主", sized("castle", 5.0, .16), 1, 60041, 32010, "月影古堡的主人，部下都听它号令。"),
    (30030, "暗影幼龙", sized("castle", 4.4, .19), 0, 0, 32010, "沉睡在王座下的幼龙，呼吸之间都是暗影。"),
]
for i, (mid, name, (hp, atk), kind, skill, drop, desc) in enumerate(MONSTERS):
    T["MonsterTable"].add(mid, Name=name, Hp=hp, Atk=atk, Describe=desc, Type=kind, Skill=skill, DropGroup=drop,
                          Path=12001 + i, HitPath=78020, DeadAudio=80018)

groups = Pool(T["MonsterGroupTable"], 31001, 31099)


def group(*monsters):
    return groups.get(tuple(monsters), MonsterGroup=list(monsters))


# ---------------------------------------------------------------------------------- weapons, potions
WEAPONS = [
    # id, kind, name, price, atk%, uses, basnum, addnum, describe
    (50001, 2, "木剑", 20, 130, 8, 0, 0, "结实的橡木剑。攻击力提升30%，可以使用8次。"),
    (50002, 2, "铁剑", 35, 150, 12, 0, 0, "铁匠铺的招牌货。攻击力提升50%，可以使用12次。"),
    (50003, 2, "秘银长剑", 60, 180, 15, 0, 0, "轻得像羽毛的秘银剑。攻击力提升80%，可以使用15次。"),
    (50004, 2, "屠龙大剑", 90, 220, 18, 0, 0, "传说中斩过巨龙的大剑。攻击力提升120%，可以使用18次。"),
    (50005, 1, "藤编圆盾", 25, 100, 10, 0, 2, "轻便的藤编盾。护盾上限增加2，可以使用10次。"),
    (50006, 1, "骑士鸢盾", 45, 110, 14, 0, 3, "骑士团的制式盾牌。护盾上限增加3，攻击力提升10%，可以使用14次。"),
    (50007, 1, "月光圣盾", 75, 120, 18, 0, 4, "沐浴过月光的圣盾。护盾上限增加4，攻击力提升20%，可以使用18次。"),
    (50008, 3, "猎人短弓", 30, 110, 12, 2, 2,
     "可以攻击隔一格的怪物，远处的怪物无法反击，但每次远射消耗2次耐久。攻击力提升10%，耐久12。"),
    (50009, 3, "银枪", 55, 140, 16, 2, 2,
     "可以刺中隔一格的怪物，远处的怪物无法反击，但每次远刺消耗2次耐久。攻击力提升40%，耐久16。"),
    (50010, 4, "星辉法杖", 40, 100, 12, 3, 30,
     "可以攻击三格外的怪物且不会被反击；近身攻击额外造成30%伤害。耐久12。"),
    (50011, 4, "雷鸣长弓", 70, 120, 16, 3, 50,
     "可以射中三格外的怪物且不会被反击；近身攻击额外造成50%伤害。攻击力提升20%，耐久16。"),
]
for wid, kind, name, price, atk, uses, bas, add, desc in WEAPONS:
    T["WeaponTable"].add(wid, Type=kind, Name=name, Describe=desc, Price=price, Path=wid, AtkNum=atk,
                         Durability=uses, BasNum=bas, AddNum=add, Reveal=name)

for did, name, cost in [(51001, "草莓药水", 12), (51002, "蜂蜜药水", 20), (51003, "月露药剂", 32), (51004, "星光灵药", 48)]:
    T["DrugTable"].add(did, Name=name, Cost=cost, Path=did, Describe="甜甜的药水，立即恢复一半的最大生命。")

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
TALKS = [
    ("any", "欢迎光临！走了这么远，先歇歇脚吧~"),
    ("any", "今天刚到了一批好货，慢慢挑哦。"),
    ("any", "金币要花在刀刃上，药水可别忘了带。"),
    ("any", "前面的路不太好走，多准备一点总没错。"),
    ("any", "听说再往里走，怪物会越来越凶呢。"),
    ("any", "摸摸我的宝珠，说不定有惊喜哟~"),
    ("any", "哎呀，是熟客呀！给你留了好东西。"),
    ("forest", "林子里的小树精会装成大树，路过时多看两眼。"),
    ("forest", "森林里的蘑菇可不能随便吃，有的会放出毒雾哦。"),
    ("cave", "洞里黑黑的，小心头顶的蝙蝠。"),
    ("cave", "矿坑里的水晶亮晶晶的，可别光顾着看。"),
    ("ice", "冷不冷？喝口热乎的药水暖暖身子吧。"),
    ("ice", "冰面很滑，雪原狼又快又凶，看准了再出手。"),
    ("lava", "小心脚下的岩浆，别把鞋子烧坏啦。"),
    ("lava", "火山里热极了，记得多带点药水哦。"),
    ("castle", "古堡里的幽灵可喜欢恶作剧了，当心点。"),
    ("castle", "听说古堡的领主从来不睡觉，你可要打起精神。"),
    ("endless", "无尽深渊没有尽头，累了就回家吃顿好的吧。"),
    ("endless", "能走到深渊这里的冒险者可不多，了不起！"),
]
for i, (_, info) in enumerate(TALKS):
    T["TalkTable"].add(53001 + i, Name="老板娘", Info=info, LiftRight=0, Mirror=0, PicturePath=10000, Multiple=1)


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


bag(74001, "老板娘的礼物·森林", [(coins(10), 40), (coins(20), 25), (skill_reward(60019), 15),
                             (skill_reward(60022), 10), (diamonds(5), 10)])
bag(74002, "限时宝箱", [(diamonds(8), 100)])
bag(74003, "端午节礼物", [(diamonds(100), 100)])
bag(74004, "老板娘的礼物·洞窟", [(coins(15), 35), (coins(30), 25), (skill_reward(60013), 15),
                             (skill_reward(60027), 10), (diamonds(8), 15)])
bag(74005, "老板娘的礼物·冰原", [(coins(20), 35), (coins(40), 20), (skill_reward(60026), 15),
                             (skill_reward(60017), 10), (diamonds(10), 20)])
bag(74006, "老板娘的礼物·火山", [(coins(30), 35), (coins(50), 20), (skill_reward(60031), 15),
                             (skill_reward(60015), 10), (diamonds(15), 20)])
bag(74007, "老板娘的礼物·古堡", [(coins(40), 30), (coins(70), 20), (skill_reward(60032), 15),
                             (skill_reward(60035), 15), (diamonds(20), 20)])
bag(74008, "老板娘的礼物·深渊", [(coins(30), 35), (coins(60), 20), (skill_reward(60021), 15),
                             (skill_reward(60024), 10), (diamonds(12), 20)])

# ---------------------------------------------------------------------------------- mazes and floors
# One entry per maze. groups: [(floor fraction up to which the group is used, monsters)].
# hidden: floor numbers whose exit hides in a monster. shops: floors followed by a shop.
MAZES = [
    dict(id=40001, name="晨露森林", kind=0, unlock=0, look="forest", level=1, diff="入门",
         groups=[(0.34, (30001, 30001, 30002, 30003)), (0.67, (30001, 30002, 30003, 30004)),
                 (1.0, (30003, 30004, 30004, 30006, 30006))],
         floors=6, monsters=(3, 6), blank=(0, 1), hidden=[6], shops=[3, 5], tier=1, bag=74001,
         life=[2, 4], atk=[1, 3], shadow=[1, 2], reward=30, stars=[100, 110, 120]),
    dict(id=40002, name="萤火林地", kind=0, unlock=40001, look="forest", level=2, diff="简单",
         groups=[(0.34, (30002, 30003, 30004, 30005)), (0.67, (30003, 30004, 30005, 30006)),
                 (1.0, (30004, 30005, 30006, 30006, 30007))],
         floors=7, monsters=(4, 7), blank=(1, 2), hidden=[4, 7], shops=[2, 5], tier=2, bag=74001,
         life=[2, 4], atk=[1, 3], shadow=[1, 2], reward=40, stars=[105, 115, 130]),
    dict(id=40003, name="回声洞窟", kind=0, unlock=40002, look="cave", level=3, diff="普通",
         groups=[(0.34, (30007, 30008, 30009, 30010)), (0.67, (30007, 30009, 30010, 30011)),
                 (1.0, (30008, 30010, 30011, 30012))],
         floors=7, monsters=(5, 8), blank=(1, 2), hidden=[3, 6], shops=[2, 5], tier=2, bag=74004,
         life=[2, 4], atk=[1, 3], shadow=[1, 2], reward=50, stars=[115, 130, 145]),
    dict(id=40004, name="水晶矿坑", kind=0, unlock=40003, look="cave", level=4, diff="进阶",
         groups=[(0.34, (30008, 30009, 30010, 30011)), (0.67, (30009, 30010, 30011, 30012)),
                 (1.0, (30010, 30011, 30012, 30012, 30013))],
         floors=8, monsters=(6, 8), blank=(1, 3), hidden=[4, 7], shops=[3, 6], tier=3, bag=74004,
         life=[2, 5], atk=[1, 3], shadow=[1, 2], reward=60, stars=[135, 150, 180]),
    dict(id=40005, name="霜语雪原", kind=0, unlock=40004, look="ice", level=5, diff="困难",
         groups=[(0.34, (30013, 30013, 30014, 30015)), (0.67, (30013, 30014, 30015, 30016)),
                 (1.0, (30014, 30015, 30016, 30017))],
         floors=8, monsters=(5, 7), blank=(1, 3), hidden=[3, 6, 8], shops=[2, 5, 7], tier=3, bag=74005,
         life=[2, 5], atk=[1, 3], shadow=[1, 3], reward=75, stars=[175, 195, 225]),
    dict(id=40006, name="极光冰湖", kind=0, unlock=40005, look="ice", level=6, diff="艰难",
         groups=[(0.34, (30014, 30015, 30016, 30017)), (0.67, (30015, 30016, 30017, 30018)),
                 (1.0, (30016, 30017, 30018, 30018, 30019))],
         floors=9, monsters=(5, 8), blank=(1, 3), hidden=[4, 7, 9], shops=[3, 6, 8], tier=4, bag=74005,
         life=[2, 5], atk=[1, 3], shadow=[1, 3], reward=90, stars=[200, 215, 255]),
    dict(id=40007, name="赤焰山麓", kind=0, unlock=40006, look="lava", level=7, diff="险峻",
         groups=[(0.34, (30019, 30019, 30020, 30021)), (0.67, (30019, 30020, 30021, 30022)),
                 (1.0, (30020, 30021, 30022, 30023))],
         floors=9, monsters=(5, 7), blank=(1, 3), hidden=[4, 7, 9], shops=[3, 6, 8], tier=5, bag=74006,
         life=[2, 5], atk=[1, 3], shadow=[1, 3], reward=110, stars=[205, 230, 260]),
    dict(id=40008, name="熔心火山", kind=0, unlock=40007, look="lava", level=8, diff="噩梦",
         groups=[(0.34, (30019, 30020, 30021, 30022)), (0.67, (30020, 30021, 30022, 30023)),
                 (1.0, (30021, 30022, 30023, 30023, 30024))],
         floors=10, monsters=(6, 8), blank=(1, 3), hidden=[4, 6, 9], shops=[3, 5, 8], tier=6, bag=74006,
         life=[2, 5], atk=[1, 3], shadow=[1, 3], reward=130, stars=[250, 275, 315]),
    dict(id=40009, name="月影古堡", kind=0, unlock=40008, look="castle", level=9, diff="传说",
         groups=[(0.25, (30024, 30025, 30026)), (0.5, (30024, 30025, 30026, 30027)),
                 (0.92, (30025, 30026, 30027, 30028)), (1.0, (30026, 30027, 30028, 30029))],
         floors=12, monsters=(6, 8), blank=(1, 3), hidden=[4, 7, 10, 12], shops=[3, 6, 9, 11], tier=7, bag=74007,
         life=[2, 5], atk=[1, 3], shadow=[1, 3], reward=160, stars=[320, 355, 395]),
    dict(id=40010, name="迷雾回廊", kind=1, unlock=40009, look="cave", level=10, diff="挑战·困难",
         groups=[(0.5, (30015, 30016, 30017, 30018)), (1.0, (30018, 30021, 30022, 30023))],
         floors=5, monsters=(7, 9), blank=(2, 3), hidden=[1, 2, 3, 4, 5], shops=[2, 4], tier=6, bag=74005,
         life=[2, 5], atk=[1, 3], shadow=[1, 3], reward=120, stars=[250, 265, 295]),
    dict(id=40011, name="烈焰试炼场", kind=1, unlock=40010, look="lava", level=10, diff="挑战·噩梦",
         groups=[(0.5, (30021, 30022, 30023, 30024)), (1.0, (30022, 30023, 30026, 30028))],
         floors=6, monsters=(7, 9), blank=(1, 3), hidden=[3, 5, 6], shops=[2, 4], tier=7, bag=74006,
         life=[2, 5], atk=[1, 3], shadow=[1, 3], reward=160, stars=[280, 305, 340]),
    dict(id=40012, name="永夜王座", kind=1, unlock=40011, look="castle", level=10, diff="挑战·传说",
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
                           BackgroundPath=look, Describe=f"难度：{maze['diff']}　推荐Lv.{maze['level']}",
                           StarRate=maze["stars"], BattleBgm=MUSIC[maze["look"]], UnlockId=maze["unlock"])
    floor_block += 20

# The endless maze has no floor rows of its own: its stages are UnlimitedLevelTable rows.
T["GameMazeTable"].add(40013, Name="无尽深渊", Type=1, MaxLevel=0, MapPath=MAP["endless"], BackgroundPath=MAP["endless"],
                       Describe="难度：无尽　越深越强", StarRate=[], BattleBgm=MUSIC["endless"], UnlockId=0)

# Four floors per stage (the shop comes after every fourth floor). After the last stage the
# first one returns with all the growth of the floors played, so it grows in attack as well.
ENDLESS = [
    # look, monster groups, monsters, holes, hp per floor, atk per floor, diamonds per floor, shop tier, stage
    ("forest", [(30001, 30002, 30003)], 3, 1, 3, 1, 1, 1, "森林入口"),
    ("forest", [(30003, 30004, 30005, 30006)], 4, 1, 4, 2, 1, 2, "萤火小径"),
    ("cave", [(30007, 30008, 30009, 30010)], 4, 2, 5, 2, 1, 2, "回声洞口"),
    ("cave", [(30009, 30010, 30011, 30012)], 5, 2, 6, 2, 2, 3, "水晶深处"),
    ("ice", [(30013, 30014, 30015, 30016)], 5, 2, 7, 2, 2, 3, "冰封雪原"),
    ("ice", [(30015, 30016, 30017, 30018)], 6, 2, 8, 3, 2, 4, "极光之下"),
    ("lava", [(30019, 30020, 30021, 30022)], 6, 3, 9, 3, 3, 4, "熔岩地带"),
    ("lava", [(30021, 30022, 30023)], 6, 3, 10, 3, 3, 5, "火山之心"),
    ("castle", [(30024, 30025, 30026, 30027)], 6, 3, 11, 3, 3, 6, "古堡长廊"),
    ("castle", [(30026, 30027, 30028, 30029)], 7, 3, 12, 4, 4, 6, "领主大厅"),
    ("endless", [(30028, 30029, 30030)], 7, 3, 13, 4, 4, 7, "深渊回响"),
    ("endless", [(30025, 30028, 30030)], 8, 3, 14, 4, 4, 7, "深渊尽头"),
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
for sid, star, grid, n, desc in [(77001, 0, 4, 1, "来去匆匆"), (77002, 1, 8, 2, "小有收获"),
                                  (77003, 2, 13, 3, "满载而归"), (77004, 3, 1000, 5, "探索大师")]:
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
for aid, code, info in [(85001, 1001, "复活"), (85002, 1002, "双倍奖励"), (85003, 1003, "刷新商店")]:
    T["AdsTable"].add(aid, Type=1, Code=code, Info=info)
for i, (kind, desc, num, n) in enumerate([(1, "通关晨露森林", 1, 20), (1, "通关回声洞窟", 1, 40), (1, "通关月影古堡", 1, 150),
                                          (2, "累计击败100只怪物", 100, 50), (3, "解锁全部英雄", 5, 200)]):
    T["AchieveTaskTable"].add(86001 + i, TaskType=kind, Describe=desc, Num=num, RewardId=diamonds(n), Reward=nice(n))
for i, (kind, desc, num, n) in enumerate([(1, "完成1次冒险", 1, 5), (2, "击败20只怪物", 20, 8),
                                          (3, "在神秘商店购买1件物品", 1, 5), (4, "观看1次视频", 1, 10)]):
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
    write_config(ORDER)
    for name in ORDER:
        print(f"{name:22s} {len(T[name].rows):4d}")
