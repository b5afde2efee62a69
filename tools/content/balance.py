#!/usr/bin/env python3
"""Plays the mazes of assets/Resources/Jsons with a careful greedy player and prints how far a
hero of a given class and level gets. It follows the game's rules for floor generation, pickups,
strikes, counter-strikes, shields, drops, weapons and most skills; it does not watch videos (no
revive, no landlady gift, no paid refresh) and uses weapons only at arm's length, so a human
who plans ahead does somewhat better.

    python3 tools/content/balance.py                 # every maze, default hero, levels 1/4/7/10
    python3 tools/content/balance.py --hero 18002 --levels 1,10 --runs 400 --maze 40005
"""

import argparse
import heapq
import json
import math
import os
import random
import statistics

HERE = os.path.dirname(os.path.abspath(__file__))
JSONS = os.path.join(HERE, "..", "..", "assets", "Resources", "Jsons")


def load():
    tabs = {}
    for name in json.load(open(os.path.join(JSONS, "TableConfig.json"), encoding="utf-8"))["tables"]:
        path = os.path.join(JSONS, name + ".json")
        if not os.path.exists(path):
            tabs[name] = []
            continue
        data = json.load(open(path, encoding="utf-8"))
        tabs[name] = next(iter(data.values()))
    return {name: rows for name, rows in tabs.items()}


TABLES = load()
BY_ID = {name: {r["Id"]: r for r in rows} for name, rows in TABLES.items()}


def row(table, Id):
    return BY_ID[table].get(Id)


def conf(Id):
    return row("InitConfigTable", Id)["Num"]


def pct(x, p):
    """p% of x, rounded up (the game computes it in single precision)."""
    return math.ceil(x * p * 0.01 - 1e-6)


def chance(p):
    return p >= random.randint(0, 100)


N = 5
LIFE, ATK, SHADOW, GOLD, MON, HOLE, START, EXIT = "life", "atk", "shadow", "gold", "mon", "hole", "start", "exit"


class Cell:
    __slots__ = ("kind", "value", "hp", "atk", "row", "dead", "drop", "hides_exit", "gone", "used", "skill")

    def __init__(self, kind, value=0):
        self.kind, self.value = kind, value
        self.hp = self.atk = 0
        self.row = None
        self.dead = False
        self.drop = None          # (kind, amount) once a dead monster has turned into a drop
        self.hides_exit = False
        self.gone = False         # the square has disappeared (hero left it)
        self.used = False         # collected / passed
        self.skill = None


class Skill:
    def __init__(self, srow, own_level=None, owner=None):
        self.row, self.own_level, self.owner = srow, own_level, owner
        self.moves = self.strikes = 0
        self.name = srow["SkillName"]
        if self.name == "Skill13":
            self.moves = self.strikes = 1

    def F(self):
        r = self.row
        if self.own_level is not None:
            return (r["BasNum"] + self.own_level * r["AddNum"]) * 0.01
        return (r["BasNum"] + r["AddNum"]) * 0.01


class Run:
    def __init__(self, hero_id, level, maze_id, log=False):
        self.hero_row = row("HeroTable", hero_id)
        self.level = level
        self.maze = row("GameMazeTable", maze_id)
        self.endless = maze_id == 40013
        self.log = log
        h, L = self.hero_row, level
        self.maxlife = self.life = h["Hp"] + h["HpInc"] * (L - 1)
        self.atk = h["Atk"] + h["AtkInc"] * (L - 1)
        self.shadowmax = h["Shadow"] + h["ShadowInc"] * (L - 1)
        self.shadow = 0
        self.gold = 0
        self.weapon = None
        self.wuses = 0
        self.wbonus = 0
        self.refresh = max(0, conf(83006))
        self.dead = False
        self.diamonds = 0
        self.stars = []
        self.skills = []
        self.trace = []
        self.add_skill(h["FirstSkillId"], own=True)
        if level >= h["MaxLevel"]:
            self.add_skill(h["SecondSkillId"])

    # ------------------------------------------------------------------ values
    def change_life(self, d):
        if self.life + d <= 0:
            self.dead = True
            return
        self.life = min(self.maxlife, self.life + d)

    def change_shadow(self, d):
        self.shadow = min(self.shadowmax, self.shadow + d)

    # ------------------------------------------------------------------ skills
    def add_skill(self, sid, own=False):
        srow = row("SkillTable", sid)
        if srow is None or any(s.row["Id"] == sid for s in self.skills):
            return
        s = Skill(srow, self.level if own else None)
        self.skills.append(s)
        n, B = s.name, srow["BasNum"]
        if n == "Skill01":
            a = math.ceil(s.F() * self.maxlife - 1e-6)
            self.maxlife += a
            self.change_life(a)
            self.atk += math.ceil(s.F() * self.atk - 1e-6)
        elif n == "Skill15":
            self.shadowmax += B
        elif n == "Skill19":
            self.maxlife += math.ceil(B * 0.01 * self.maxlife - 1e-6)

    def living(self):
        return [c for c in self.board if c.kind == MON and not c.dead]

    def hurt_monster_direct(self, i, dmg):
        c = self.board[i]
        if c.dead:
            return
        c.hp -= dmg
        if c.hp <= 0:
            self.monster_died(i)

    def floor_start_skills(self):
        for s in self.all_skills():
            n, B = s.name, s.row["BasNum"]
            if n == "Skill07":
                for c in self.board:
                    if c.kind == ATK and not c.used:
                        c.value = B
            elif n == "Skill08":
                for c in self.board:
                    if c.kind == LIFE and not c.used:
                        c.value = B
            elif n == "Skill09":
                self.atk += B
            elif n == "Skill12":
                self.maxlife += B
                self.change_life(B)
            elif n == "Skill20":
                self.gold += B
            elif n == "Skill21":
                self.change_shadow(self.shadowmax * math.ceil(B * 0.01))
            elif n == "Skill22":
                for i, c in enumerate(self.board):
                    if c.kind == MON and not c.dead:
                        self.hurt_monster_direct(i, pct(c.hp, B))
            elif n == "Skill24":
                mons = [i for i, c in enumerate(self.board) if c.kind == MON and not c.dead]
                if mons:
                    self.hurt_monster_direct(random.choice(mons), B)

    def all_skills(self):
        return self.skills + [c.skill for c in self.board if c.kind == MON and c.skill and not c.dead]

    def after_move_skills(self):
        for s in list(self.all_skills()):
            if self.dead:
                return
            s.moves += 1
            n, B, A, Nn = s.name, s.row["BasNum"], s.row["AddNum"], s.row["LaunchNum"]
            pos = self.pos
            r, col = divmod(pos, N)
            if n == "Skill04":
                for dc in (-1, 1):
                    if 0 <= col + dc < N:
                        j = pos + dc
                        if self.board[j].kind == MON and not self.board[j].dead:
                            self.hurt_monster_direct(j, math.ceil(s.F() * self.atk - 1e-6))
            elif n == "Skill05":
                if (s.moves + s.strikes) % Nn == 0 and self.living():
                    j = self.board.index(random.choice(self.living()))
                    self.hurt_monster_direct(j, math.ceil(s.F() * self.atk - 1e-6))
            elif n == "Skill06":
                if (s.moves + s.strikes) % Nn == 0:
                    self.change_life(math.ceil(s.F() * self.maxlife - 1e-6))
            elif n in ("Skill10", "Skill23"):
                j = pos + N if n == "Skill10" else pos - N
                if 0 <= j < N * N and self.board[j].kind == MON and not self.board[j].dead:
                    self.hurt_monster_direct(j, pct(self.atk, B))
            elif n == "Skill17":
                self.change_life(B)
            elif n == "Skill18":
                picks = [c for c in self.board if c.kind in (LIFE, ATK, GOLD) and not c.used]
                if picks:
                    random.choice(picks).value += B
            elif n == "Skill25":
                mons = self.living()
                if mons and chance(A):
                    self.hurt_monster_direct(self.board.index(random.choice(mons)), pct(self.atk, B))
            elif n == "Skill26":
                if s.owner is not None and s.moves % Nn == 0 and not self.board[s.owner].dead:
                    self.change_life(-pct(self.board[s.owner].atk, B))

    # ------------------------------------------------------------------ board
    def generate(self, floor_row, start):
        self.board = [None] * 25
        free = list(range(25))

        def take():
            i = free.pop(random.randrange(len(free)))
            return i

        def rnum(arr):
            if len(arr) < 2:
                return arr[0]
            return min(random.randrange(arr[0], arr[1]), len(free))

        free.remove(start)
        self.board[start] = Cell(START)
        self.pos = start
        exit_idx = None
        if floor_row["Type"] != 1:
            exit_idx = take()
            self.board[exit_idx] = Cell(EXIT)
        for _ in range(random.randint(0, floor_row["MaxBlank"])):
            self.board[take()] = Cell(HOLE)
        if self.endless:
            gid = random.choice(floor_row["MonsterGroupId"])
        else:
            gid = floor_row["MonsterGroup"]
        ids = row("MonsterGroupTable", gid)["MonsterGroup"]
        placed = []
        for _ in range(floor_row["MonsterNum"]):
            i = take()
            m = row("MonsterTable", random.choice(ids))
            c = Cell(MON)
            c.row = m
            c.hp, c.atk = self.monster_hp(m), self.monster_atk(m)
            if m["Type"] != 0 and m["Skill"]:
                srow = row("SkillTable", m["Skill"])
                c.skill = Skill(srow, None, i)
            self.board[i] = c
            placed.append(i)
        if floor_row["Type"] == 1 and placed:
            self.board[random.choice(placed)].hides_exit = True
        for kind, key in ((LIFE, "LifeMaxNum"), (ATK, "AtkMaxNum"), (SHADOW, "ShadowMaxNum")):
            for _ in range(rnum(floor_row[key])):
                self.board[take()] = Cell(kind, conf({LIFE: 83008, ATK: 83009, SHADOW: 83010}[kind]))
        while free:
            self.board[take()] = Cell(GOLD, conf(83007))
        for c in self.board:
            if c.kind == HOLE:
                c.gone = True
        self.board[start].used = True
        return exit_idx

    def monster_hp(self, m):
        return m["Hp"] + (self.endless_floor * self.floor_row["HpAdd"] if self.endless else 0)

    def monster_atk(self, m):
        return m["Atk"] + (self.endless_floor * self.floor_row["AtkAdd"] if self.endless else 0)

    # ------------------------------------------------------------------ combat
    def strike_damage(self, i, simulate=False):
        """Damage of one strike on square i and whether the weapon joins in."""
        extra = 0
        for s in self.skills:
            n, B, Nn = s.name, s.row["BasNum"], s.row["LaunchNum"]
            if n == "Skill02" and self.shadow > 0:
                extra += math.ceil(s.F() * self.atk - 1e-6)
            elif n == "Skill03" and not simulate and s.F() * 100 >= random.randint(0, 100):
                extra += pct(self.atk, Nn)
            elif n == "Skill03" and simulate:
                extra += pct(self.atk, Nn) * s.F()
            elif n == "Skill11" and self.life / self.maxlife <= Nn * 0.01:
                extra += math.ceil((B * 0.01 - 1) * self.atk - 1e-6)
            elif n == "Skill14" and not simulate and chance(Nn):
                extra += pct(self.atk, B)
                if self.weapon:
                    self.wuses += B
        if self.weapon and self.weapon["Type"] == 4:
            extra += self.atk * self.weapon["AddNum"] // 100
        return self.atk + extra

    def curse_per_move(self, c):
        """Life a living skill monster takes from the hero per move."""
        n, B, Nn = c.skill.name, c.skill.row["BasNum"], c.skill.row["LaunchNum"]
        if n == "Skill26":
            return pct(c.atk, B) / Nn
        if n == "Skill17":
            return -B
        if n == "Skill18":
            return -B * 0.8
        return 0

    def kill_cost(self, c):
        """Life a careful player expects to lose killing monster c now."""
        per = max(1, self.strike_damage(0, simulate=True))
        taps = math.ceil(c.hp / per)
        hit = c.atk
        for s in self.skills:
            if s.name == "Skill16":
                hit -= pct(hit, s.row["BasNum"]) * (s.row["LaunchNum"] + 1) / 101
        return max(0, taps - self.shadow) * hit

    def strike(self, i):
        c = self.board[i]
        for s in self.all_skills():
            if s.name in ("Skill04", "Skill05", "Skill06", "Skill10", "Skill13", "Skill17", "Skill18",
                          "Skill23", "Skill25", "Skill26"):
                s.strikes += 1
        dmg = self.strike_damage(i)
        if self.weapon:
            self.wuses -= 1
            if self.wuses <= 0:
                self.drop_weapon()
        # The monster strikes back first, even on the killing blow.
        if self.shadow <= 0:
            hurt = c.atk
            for s in self.skills:
                if s.name == "Skill16" and chance(s.row["LaunchNum"]):
                    hurt -= pct(hurt, s.row["BasNum"])
            self.change_life(-hurt)
            if self.dead:
                return
        else:
            self.shadow -= 1
        c.hp -= dmg
        if c.hp <= 0:
            self.monster_died(i)

    def monster_died(self, i):
        c = self.board[i]
        c.dead = True
        c.hp = 0
        self.kills += 1
        if c.skill:
            n, B, Nn = c.skill.name, c.skill.row["BasNum"], c.skill.row["LaunchNum"]
            if n == "Skill27":
                others = [j for j, o in enumerate(self.board) if o.kind == MON and not o.dead and j != i]
                kept = {random.choice(others) for _ in range(Nn)} if others else set()
                for j in kept:
                    self.board[j].hp += pct(self.monster_hp(c.row), B)
            elif n in ("Skill28", "Skill29"):
                sign = -1 if n == "Skill28" else 1
                for o in self.board:
                    if not o.used and o.kind == LIFE:
                        o.value += sign * B
                    elif not o.used and o.kind == ATK:
                        o.value -= sign * B
        if c.hides_exit:
            c.kind = EXIT
            return
        d = row("DropGroupTable", c.row["DropGroup"])
        a = random.randrange(100)
        if d["DropHPRate"][0] != -1 and a < d["DropHPRate"][1]:
            c.drop = (LIFE, d["DropHP"])
        elif d["DropAtkRate"][0] != -1 and d["DropAtkRate"][0] <= a < d["DropAtkRate"][1]:
            c.drop = (ATK, d["DropAtk"])
        else:
            c.drop = (GOLD, d["DropGold"])

    def take_weapon(self, w):
        self.drop_weapon()
        self.weapon = w
        self.wuses = w["Durability"]
        self.wbonus = self.atk * w["AtkNum"] // 100 - self.atk
        self.atk += self.wbonus
        if w["Type"] == 1:
            self.shadowmax += w["AddNum"]

    def drop_weapon(self):
        if not self.weapon:
            return
        if self.weapon["Type"] == 1:
            self.shadowmax -= self.weapon["AddNum"]
        self.atk -= self.wbonus
        self.weapon, self.wbonus = None, 0

    # ------------------------------------------------------------------ moving
    def collect(self, kind, v):
        if kind == LIFE:
            self.maxlife += v
            self.change_life(v)
        elif kind == ATK:
            self.atk += v
        elif kind == SHADOW:
            self.change_shadow(v)
        elif kind == GOLD:
            self.gold += v

    def move(self, j):
        c = self.board[j]
        if c.kind in (LIFE, ATK, SHADOW, GOLD) and not c.used:
            for s in self.skills:
                if s.name == "Skill13":
                    if c.kind == SHADOW:
                        self.maxlife += s.row["BasNum"]
                        self.change_life(s.row["BasNum"])
                    elif c.kind == GOLD:
                        self.atk += s.row["AddNum"]
        self.board[self.pos].gone = True
        self.pos = j
        self.moves += 1
        if not c.used:
            c.used = True
            if c.kind in (LIFE, ATK, SHADOW, GOLD):
                self.collect(c.kind, c.value)
            elif c.kind == MON and c.drop:
                self.collect(*c.drop)
        if c.kind != EXIT:
            self.after_move_skills()

    def neighbours(self, i):
        r, c = divmod(i, N)
        for dr, dc in ((-1, 0), (1, 0), (0, -1), (0, 1)):
            if 0 <= r + dr < N and 0 <= c + dc < N:
                yield (r + dr) * N + c + dc

    def path_cost(self, start, targets):
        """Cheapest life cost from start to any target square (killing monsters on the way)."""
        dist = {start: 0}
        heap = [(0, start)]
        while heap:
            d, i = heapq.heappop(heap)
            if i in targets and i != start:
                return d, i
            if d > dist.get(i, 1e9):
                continue
            for j in self.neighbours(i):
                c = self.board[j]
                if c.gone:
                    continue
                step = self.kill_cost(c) if (c.kind == MON and not c.dead) else 0
                if j in targets and c.kind == MON and not c.dead:
                    step = self.kill_cost(c)
                nd = d + step + 0.001
                if nd < dist.get(j, 1e9):
                    dist[j] = nd
                    heapq.heappush(heap, (nd, j))
        return None, None

    def first_step(self, target):
        """The neighbour to act on to reach target cheaply."""
        best = None
        for j in self.neighbours(self.pos):
            c = self.board[j]
            if c.gone:
                continue
            if j == target:
                return j
            step = self.kill_cost(c) if (c.kind == MON and not c.dead) else 0
            saved = self.board[self.pos].gone
            self.board[self.pos].gone = True
            d, _ = self.path_cost(j, {target})
            self.board[self.pos].gone = saved
            if d is not None and (best is None or step + d < best[0]):
                best = (step + d, j)
        return best[1] if best else None

    def value(self, kind, v, avg_atk):
        return {LIFE: 1.6 * v, ATK: 7 * v, SHADOW: avg_atk if self.shadow < self.shadowmax else 0.2,
                GOLD: 0.6 * v}[kind]

    def play_floor(self, floor_row, start):
        self.floor_row = floor_row
        exit_idx = self.generate(floor_row, start)
        self.moves = 0
        self.kills = 0
        refreshed = False
        self.floor_start_skills()
        exits = lambda: {i for i, c in enumerate(self.board) if c.kind == EXIT and not c.gone}
        for _ in range(200):
            if self.dead:
                return None
            here = self.board[self.pos]
            if here.kind == EXIT:
                if not refreshed:
                    self.rated_moves = self.moves
                return self.pos
            mons = self.living()
            avg_atk = statistics.mean([m.atk for m in mons]) if mons else 1
            margin = 1 + 0.12 * self.maxlife
            known_exit = exits()
            best = None
            for j in self.neighbours(self.pos):
                c = self.board[j]
                if c.gone:
                    continue
                if c.kind == MON and not c.dead:
                    cost = self.kill_cost(c)
                    d = row("DropGroupTable", c.row["DropGroup"])
                    gain = 3 + (d["DropHP"] * 1.6 * 0.4 + d["DropAtk"] * 7 * 0.2 + d["DropGold"] * 0.6 * 0.4)
                    if not known_exit:
                        gain += 15
                    if c.skill:
                        gain += 6 + self.curse_per_move(c) * 12
                    if self.life - cost <= margin:
                        continue
                    net = gain - 1.0 * cost
                    remaining = self.life - cost
                elif c.kind == EXIT:
                    continue
                else:
                    if c.used:
                        gain = 0.05
                    elif c.kind == MON:
                        gain = self.value(c.drop[0], c.drop[1], avg_atk)
                    else:
                        gain = self.value(c.kind, c.value, avg_atk)
                    net = gain
                    remaining = self.life
                # Keep a way out.
                saved = self.board[self.pos].gone
                if c.kind != MON or c.dead:
                    self.board[self.pos].gone = True
                    origin = j
                else:
                    origin = self.pos
                if known_exit:
                    d, _ = self.path_cost(origin, known_exit) if origin not in known_exit else (0, origin)
                else:
                    targets = {i for i, m in enumerate(self.board) if m.kind == MON and not m.dead and i != j}
                    d, _ = self.path_cost(origin, targets) if targets else (0, None)
                    if d is None and c.kind == MON and not c.dead:
                        d = 0
                self.board[self.pos].gone = saved
                if d is None or remaining - d <= margin * 0.5:
                    continue
                if net > 0 and (best is None or net > best[0]):
                    best = (net, j)
            if best:
                j = best[1]
                if self.board[j].kind == MON and not self.board[j].dead:
                    self.strike(j)
                else:
                    self.move(j)
                continue
            # Nothing worth doing: head for the exit, or hunt the monster hiding it.
            targets = known_exit or {i for i, m in enumerate(self.board) if m.kind == MON and not m.dead}
            d, target = self.path_cost(self.pos, targets)
            if target is None:
                if self.refresh > 0:
                    self.refresh -= 1
                    if not refreshed:
                        self.rated_moves = self.moves
                    refreshed = True
                    for i, c in enumerate(self.board):
                        if c.gone and c.kind != HOLE and i != self.pos:
                            c.gone = False
                            c.used = True
                    continue
                return "stuck"
            j = self.first_step(target)
            if j is None:
                return "stuck"
            c = self.board[j]
            if c.kind == MON and not c.dead:
                self.strike(j)
            else:
                self.move(j)
        return "stuck"

    # ------------------------------------------------------------------ shop
    def shop(self, shop_id):
        shop = row("ShopTable", shop_id)
        drug = row("DrugTable", shop["DrugId"])
        weapons = [w for w in shop["WeaponId"] if not self.weapon or w != self.weapon["Id"]]
        skills = [s for s in shop["SkillId"] if not any(k.row["Id"] == s for k in self.skills)]
        offer_w = random.sample(weapons, min(3, len(weapons)))
        offer_s = random.sample(skills, min(3, len(skills)))
        if self.life < 0.65 * self.maxlife and self.gold >= drug["Cost"]:
            self.gold -= drug["Cost"]
            self.change_life(self.maxlife // 2)
        wanted = sorted(offer_s, key=lambda s: -SKILL_TASTE.get(row("SkillTable", s)["SkillName"], 0))
        for s in wanted:
            srow = row("SkillTable", s)
            if SKILL_TASTE.get(srow["SkillName"], 0) > 0 and self.gold >= srow["Price"]:
                self.gold -= srow["Price"]
                self.add_skill(s)
        for w in sorted(offer_w, key=lambda w: -row("WeaponTable", w)["AtkNum"]):
            wr = row("WeaponTable", w)
            better = not self.weapon or self.wuses <= 3 or wr["AtkNum"] > self.weapon["AtkNum"]
            if better and self.gold >= wr["Price"]:
                self.gold -= wr["Price"]
                self.take_weapon(wr)
                break

    # ------------------------------------------------------------------ a whole level
    def play(self):
        if self.endless:
            stages = TABLES["UnlimitedLevelTable"]
            floors, k = 0, 0
            start = 12
            self.endless_floor = 1
            while True:
                self.floor_row = stages[k]
                r = self.play_floor(stages[k], start)
                if not isinstance(r, int):
                    return self.result(False, floors, r)
                floors += 1
                self.rate_floor(r)
                start = r
                if floors % stages[k]["MapChange"] == 0:
                    self.shop(stages[k]["ShopId"])
                k = floors // stages[k]["MapChange"]
                if k >= len(stages):
                    k = 0
                self.endless_floor += 1
                if floors >= 80:
                    return self.result(True, floors, None)
        floors = [r for r in TABLES["GameLevelTable"] if r["Maze"] == self.maze["Id"]]
        start = 12
        for idx, fr in enumerate(floors):
            self.trace.append((self.life, self.maxlife, self.atk - self.wbonus, self.gold))
            r = self.play_floor(fr, start)
            if not isinstance(r, int):
                return self.result(False, idx + 1, r)
            start = r
            if idx + 1 < len(floors):
                self.rate_floor(r)
                if fr["ShopId"]:
                    self.shop(fr["ShopId"])
        return self.result(True, len(floors), None)

    def rate_floor(self, r):
        moves = self.rated_moves
        grades = sorted(TABLES["StarratingTable"], key=lambda g: g["Star"])
        g = next((g for g in grades if g["GridNum"] > moves), None)
        if g:
            self.stars.append(g["Star"])
            self.diamonds += row("RewardTable", g["RewardId"])["RewardNum"]

    def result(self, won, floor, why):
        if self.endless:
            settle = floor * self.floor_row["RewardNum"]
        else:
            floors = [r for r in TABLES["GameLevelTable"] if r["Maze"] == self.maze["Id"]]
            fr = floors[floor - 1] if won or floor < 2 else floors[floor - 2]
            settle = row("RewardTable", fr["RewardId"])["RewardNum"]
        return dict(won=won, floor=floor, why=why, trace=self.trace, diamonds=self.diamonds + settle,
                    distance=self.atk - self.wbonus + self.maxlife, stars=self.stars)


# How much the greedy shopper likes each skill it understands (0: never buys).
SKILL_TASTE = {"Skill01": 5, "Skill02": 3, "Skill03": 4, "Skill04": 4, "Skill05": 5, "Skill06": 5, "Skill07": 4,
               "Skill08": 4, "Skill09": 6, "Skill10": 2, "Skill11": 2, "Skill12": 6, "Skill13": 5, "Skill14": 2,
               "Skill15": 3, "Skill16": 3, "Skill17": 4, "Skill18": 3, "Skill19": 4, "Skill20": 2, "Skill21": 5,
               "Skill22": 5, "Skill23": 2, "Skill24": 2, "Skill25": 4}


def simulate(hero, level, maze, runs, seed=1):
    random.seed(seed * 1000003 + hero * 31 + level * 7 + maze)
    results = [Run(hero, level, maze).play() for _ in range(runs)]
    won = [r for r in results if r["won"]]
    stuck = sum(1 for r in results if r["why"] == "stuck")
    return dict(
        win=len(won) / runs,
        floor=statistics.mean(r["floor"] for r in results),
        diamonds=statistics.mean(r["diamonds"] for r in results),
        distance=sorted(r["distance"] for r in won) if won else [],
        stuck=stuck / runs,
        stars=statistics.mean([s for r in results for s in r["stars"]] or [0]),
    )


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--hero", type=int, default=18001)
    ap.add_argument("--levels", default="1,4,7,10")
    ap.add_argument("--runs", type=int, default=200)
    ap.add_argument("--maze", type=int, default=0)
    ap.add_argument("--stars", action="store_true", help="journey of won runs at each maze's recommended level")
    ap.add_argument("--detail", action="store_true", help="per floor: deaths and the hero at the floor's start")
    args = ap.parse_args()
    if args.stars:
        for m in TABLES["GameMazeTable"]:
            if m["Id"] == 40013:
                continue
            level = int(m["Describe"].split("Lv.")[1])
            d = simulate(args.hero, level, m["Id"], args.runs)["distance"]
            if d:
                q = lambda p: d[min(len(d) - 1, int(p * len(d)))]
                print(f"{m['Id']} Lv{level}: won {len(d)}/{args.runs}, journey p25 {q(.25)} p50 {q(.5)} p85 {q(.85)}"
                      f"  StarRate {m['StarRate']}")
        return
    if args.detail:
        for l in [int(x) for x in args.levels.split(",")]:
            random.seed(l)
            res = [Run(args.hero, l, args.maze).play() for _ in range(args.runs)]
            floors = [r for r in TABLES["GameLevelTable"] if r["Maze"] == args.maze]
            print(f"Lv{l}: won {sum(r['won'] for r in res)}/{len(res)}")
            for i, fr in enumerate(floors):
                reached = [r["trace"][i] for r in res if len(r["trace"]) > i]
                died = sum(1 for r in res if not r["won"] and r["floor"] == i + 1)
                if reached:
                    life, mx, atk, gold = (statistics.mean(t[k] for t in reached) for k in range(4))
                    print(f"  floor {i+1:2d} M{fr['MonsterNum']} T{fr['Type']} reached {len(reached):3d} died {died:3d}"
                          f"  life {life:5.1f}/{mx:5.1f} atk {atk:4.1f} gold {gold:4.1f}")
        return
    mazes = [args.maze] if args.maze else [m["Id"] for m in TABLES["GameMazeTable"]]
    levels = [int(x) for x in args.levels.split(",")]
    hero = row("HeroTable", args.hero)
    print(f"{hero['Name']} ({args.hero}), {args.runs} runs per cell: win rate / mean floor reached / mean diamonds")
    print("maze                 " + "".join(f"   Lv{l:<2d}                " for l in levels))
    for m in mazes:
        maze = row("GameMazeTable", m)
        cells = []
        for l in levels:
            s = simulate(args.hero, l, m, args.runs)
            cells.append(f"{s['win']*100:5.1f}% f{s['floor']:4.1f} d{s['diamonds']:5.1f}     ")
        print(f"{m} {maze['Name']:8s}" + "".join(cells))


if __name__ == "__main__":
    main()
