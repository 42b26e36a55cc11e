#!/usr/bin/env python3
"""Count the static state of the engine and the game: what one host could leave behind for another.

Counted, per project (src/Skylane.Engine, src/Skylane.Game), in C# source outside bin/ and obj/:
  assignable  static fields that are neither const nor readonly, static auto-properties with a setter
              (any access), and static field-like events;
  changing    static readonly fields holding a mutable container (List, Dictionary, HashSet, Queue, Stack,
              a concurrent collection, ArrayBufferWriter, WeakReference, StrongBox) or an array that the same
              file writes into by index.
Properties with bodies, get-only properties, consts and ContextLocal<T> slots are not state of their own.
Run: python3 tools/count-statics.py [repo-root] [--list]
"""
import os
import re
import sys

MUTABLE = re.compile(r'\b(List|Dictionary|HashSet|Queue|Stack|Concurrent\w+|ArrayBufferWriter|WeakReference|StrongBox|SortedList|SortedDictionary|LinkedList)\s*<')
FIELD = re.compile(r'^\s*(?:\[[^\]]*\]\s*)*((?:(?:public|private|internal|protected|new|volatile|unsafe)\s+)*)static\s+((?:readonly\s+)?)([\w<>\[\],.?() ]+?)\s+(\w+)\s*(=(?!>)[^;]*)?;')
AUTOPROP = re.compile(r'^\s*(?:(?:public|private|internal|protected|new)\s+)*static\s+[\w<>\[\],.?() ]+?\s+(\w+)\s*\{\s*(?:(?:public|private|internal|protected)\s+)*get;\s*(?:(?:public|private|internal|protected)\s+)*(?:set|init);\s*\}')
EVENT = re.compile(r'^\s*(?:(?:public|private|internal|protected)\s+)*static\s+event\s+[\w<>\[\],.?() ]+?\s+(\w+)\s*;')


def scan(path):
    text = open(path, encoding='utf-8').read()
    found = []
    for line in text.splitlines():
        if re.search(r'\bconst\b', line) or line.lstrip().startswith('//'):
            continue
        m = EVENT.match(line)
        if m:
            found.append(('assignable', m.group(1)))
            continue
        m = AUTOPROP.match(line)
        if m:
            found.append(('assignable', m.group(1)))
            continue
        m = FIELD.match(line)
        if not m or '(' in m.group(3) or m.group(4) == 'operator':
            continue
        readonly, type_, name = m.group(2), m.group(3), m.group(4)
        if not readonly:
            found.append(('assignable', name))
        elif type_.startswith('ContextLocal'):
            continue
        elif MUTABLE.search(type_) or MUTABLE.search(m.group(5) or ''):
            found.append(('changing', name))
        elif type_.rstrip().endswith(']') and re.search(r'\b' + re.escape(name) + r'\s*\[[^\]]*\]\s*=(?!=)', text):
            found.append(('changing', name))
    return found


def main():
    args = [a for a in sys.argv[1:] if not a.startswith('--')]
    root = args[0] if args else os.path.join(os.path.dirname(os.path.abspath(__file__)), '..')
    listing = '--list' in sys.argv
    for project in ('Skylane.Engine', 'Skylane.Game'):
        base = os.path.join(root, 'src', project)
        counts = {'assignable': 0, 'changing': 0}
        rows = []
        for folder, dirs, files in os.walk(base):
            dirs[:] = [d for d in dirs if d not in ('bin', 'obj')]
            for f in sorted(files):
                if f.endswith('.cs'):
                    p = os.path.join(folder, f)
                    for kind, name in scan(p):
                        counts[kind] += 1
                        rows.append(f'  {kind:10} {os.path.relpath(p, base)}: {name}')
        print(f'{project}: {counts["assignable"]} assignable, {counts["changing"]} changing containers')
        if listing:
            print('\n'.join(sorted(rows)))


if __name__ == '__main__':
    main()
