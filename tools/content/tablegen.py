"""Plumbing of the table generator: row field order from the game's C# rows, id allocation
for reward and rate rows, and the JSON writer. The content itself is in make_tables.py."""

import json
import os
import re

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
DATA_DIR = os.path.join(ROOT, "src", "Moonpath.Rules", "Data")
JSON_DIR = os.path.join(ROOT, "assets", "Resources", "Jsons")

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

    def add(self, Id, **values):
        names = {f for f, _ in self.fields}
        unknown = set(values) - names
        if unknown:
            raise KeyError(f"{self.row_type}: unknown fields {sorted(unknown)}")
        if any(r["Id"] == Id for r in self.rows):
            raise ValueError(f"{self.row_type}: id {Id} twice")
        row = {"Id": Id}
        for f, kind in self.fields:
            v = values.get(f, DEFAULTS[kind])
            row[f] = list(v) if kind == "a" else v
        self.rows.append(row)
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
