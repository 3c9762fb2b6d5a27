#!/usr/bin/env python3
"""Renames xunit test methods written as Sentence_with_underscores to PascalCaseSentences.

Usage: tools/pascal-test-names.py tests/Some.Tests [more test folders...]

Only the names of [Fact]/[Theory] methods change, and every whole-word use of such a name inside the same
folder (nameof, MemberData); bodies stay as they are. A name is taken as a sentence when each part after the
first starts with a small letter or a digit, so names made of underscored identifiers are left alone. A new
name that already exists in the folder stops the run before anything is written.
"""
import pathlib
import re
import sys

TEST = re.compile(
    r'\[(?:Fact|Theory)\b[^\]]*\](?:\s*\[[^\]]*\])*\s*public\s+(?:async\s+)?[\w<>]+\s+(\w+)\s*\(')


def pascal(name):
    parts = name.split('_')
    if len(parts) < 2 or any(not p for p in parts):
        return None
    if not all(p[0].islower() or p[0].isdigit() for p in parts[1:]):
        return None
    return ''.join(p[0].upper() + p[1:] for p in parts)


def main(folders):
    status = 0
    for folder in map(pathlib.Path, folders):
        files = {f: f.read_text(encoding='utf-8') for f in folder.rglob('*.cs')
                 if 'obj' not in f.parts and 'bin' not in f.parts}
        renames = {}
        for text in files.values():
            for m in TEST.finditer(text):
                new = pascal(m.group(1))
                if new:
                    renames[m.group(1)] = new
        every = '\n'.join(files.values())
        clashes = [n for n in renames.values() if re.search(rf'\b{n}\b', every)]
        if clashes or len(set(renames.values())) != len(renames):
            print(f'{folder}: new names already in use: {", ".join(clashes) or "two tests map to one name"}')
            status = 1
            continue
        if not renames:
            print(f'{folder}: nothing to rename')
            continue
        word = re.compile(r'\b(' + '|'.join(map(re.escape, sorted(renames, key=len, reverse=True))) + r')\b')
        for f, text in files.items():
            new_text = word.sub(lambda m: renames[m.group(1)], text)
            if new_text != text:
                f.write_text(new_text, encoding='utf-8')
        print(f'{folder}: {len(renames)} test names')
    return status


if __name__ == '__main__':
    sys.exit(main(sys.argv[1:]) if len(sys.argv) > 1 else print(__doc__) or 2)
