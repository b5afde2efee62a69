"""Plumbing of the table generator: row field order from the game's C# rows, id allocation
for reward and rate rows, the player-facing texts with their English, and the JSON writers.
The content itself is in make_tables.py."""

import json
import os
import re

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
DATA_DIR = os.path.join(ROOT, "src", "Moonpath.Rules", "Data")
JSON_DIR = os.path.join(ROOT, "assets", "Resources", "Jsons")
EN_DIR = os.path.join(ROOT, "assets", "Resources", "Strings", "en", "tables")

# Chinese text fields no player sees: notes for the content's authors and sound names.
INTERNAL_TEXT = {("EffectTable", "comment"), ("AudioTable", "Name")}

_CJK = re.compile(r"[\u2e80-\u9fff\uf900-\ufaff\ufe30-\ufe4f\uff00-\uffef]")


def has_cjk(text):
    return bool(_CJK.search(text))


class Text(str):
    """A player-facing text: the string is the Chinese the table holds, `en` its English."""

    def __new__(cls, zh, en):
        if not has_cjk(zh):
            raise ValueError(f"nothing to translate in {zh!r}")
        if not en or has_cjk(en):
            raise ValueError(f"the English of {zh!r} is {en!r}")
        text = super().__new__(cls, zh)
        text.en = en
        return text

_FIELD = re.compile(r"^\s*public\s+(int\[\]|int|string)\s+(\w+)\s*(=[^;]*)?;", re.M)
_CLASS = re.compile(r"public class (\w+Table) : BaseTable, IRowOf<(\w+)>")


def row_fields():
    """Row type name -> [(field, kind)] in declaration order, read from src/Moonpath.Rules/Data."""
    out = {}
    for name in sorted(os.listdir(DATA_DIR)):
        text = open(os.path.join(DATA_DIR, name), encoding="utf-8").read()
        m = _CLASS.search(text)
        if not m:
            continue
        body = text[m.end():text.index("}", m.end())]
        out[m.group(1)] = [(f, {"int": "i", "int[]": "a", "string": "s"}[t]) for t, f, _ in _FIELD.findall(body)]
    return out


FIELDS = row_fields()
DEFAULTS = {"i": 0, "a": [], "s": ""}


class Table:
    def __init__(self, row_type):
        if row_type not in FIELDS:
            raise KeyError(f"no row type {row_type} in {DATA_DIR}")
        self.row_type = row_type
        self.fields = FIELDS[row_type]
        self.rows = []
        self.english = {}

    def add(self, Id, **values):
        names = {f for f, _ in self.fields}
        unknown = set(values) - names
        if unknown:
            raise KeyError(f"{self.row_type}: unknown fields {sorted(unknown)}")
        if any(r["Id"] == Id for r in self.rows):
            raise ValueError(f"{self.row_type}: id {Id} twice")
        row = {"Id": Id}
        english = {}
        for f, kind in self.fields:
            v = values.get(f, DEFAULTS[kind])
            row[f] = list(v) if kind == "a" else v
            if kind != "s":
                continue
            internal = (self.row_type, f) in INTERNAL_TEXT
            if isinstance(v, Text) and not internal:
                english[f] = v.en
            elif isinstance(v, Text) or (has_cjk(v) and not internal):
                what = "is internal and takes plain Chinese" if internal else "has no English: give it as Text(zh, en)"
                raise ValueError(f"{self.row_type} {Id}.{f} {what}")
        self.rows.append(row)
        if english:
            self.english[Id] = english
        return Id

    def get(self, Id):
        return next(r for r in self.rows if r["Id"] == Id)

    def array_key(self):
        return self.row_type[: -len("Table")] + "Array"

    def write(self, folder=JSON_DIR):
        lines = [json.dumps(r, ensure_ascii=False, separators=(", ", ": ")) for r in self.rows]
        text = '{"' + self.array_key() + '": [\n  ' + ",\n  ".join(lines) + "\n]}\n"
        with open(os.path.join(folder, self.row_type + ".json"), "w", encoding="utf-8", newline="\n") as f:
            f.write(text)

    def write_english(self, folder=EN_DIR):
        """The English of the rows' texts by row id and field; a table without texts has no file."""
        path = os.path.join(folder, self.row_type + ".json")
        if not self.english:
            if os.path.exists(path):
                os.remove(path)
            return
        lines = [json.dumps(str(Id)) + ": " + json.dumps(fields, ensure_ascii=False, separators=(", ", ": "))
                 for Id, fields in self.english.items()]
        os.makedirs(folder, exist_ok=True)
        with open(path, "w", encoding="utf-8", newline="\n") as f:
            f.write("{\n  " + ",\n  ".join(lines) + "\n}\n")


class Pool:
    """Rows made on demand and shared by value (a reward of 20 diamonds exists once)."""

    def __init__(self, table, first_id, last_id):
        self.table, self.next_id, self.last_id, self.by_key = table, first_id, last_id, {}

    def get(self, key, **values):
        if key not in self.by_key:
            if self.next_id > self.last_id:
                raise OverflowError(f"{self.table.row_type}: id range used up")
            self.by_key[key] = self.table.add(self.next_id, **values)
            self.next_id += 1
        return self.by_key[key]


def write_config(names, folder=JSON_DIR):
    with open(os.path.join(folder, "TableConfig.json"), "w", encoding="utf-8", newline="\n") as f:
        f.write('{"tables": [\n  ' + ",\n  ".join(json.dumps(n) for n in names) + "\n]}\n")
