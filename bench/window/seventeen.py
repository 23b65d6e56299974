#!/usr/bin/env python3
"""seventeen.py BEAT TSV OUT: a copy of BEAT with all 17 layers filled from the library's first items of each kind."""
import json, re, sys, zipfile
src, tsv, out = sys.argv[1:4]
table = open(tsv, encoding="utf-8").read()
def first(folder, n): return re.findall(r"ZOR Sounds/%s/[^\t\n]*" % folder, table)[:n]
layers = {}
for prefix, folder in [("DrumKit", "DrumSets"), ("BassDrum", "BassDrums"), ("Melody", "Melodies"), ("Starter", "Starter")]:
    for i, path in enumerate(first(folder, 4)): layers[f"{prefix}Layer{i + 1}"] = path
layers["DrumRollLayer"] = first("DrumRolls", 1)[0]
with zipfile.ZipFile(src) as z, zipfile.ZipFile(out, "w", zipfile.ZIP_DEFLATED) as o:
    for item in z.infolist():
        data = z.read(item.filename)
        if item.filename == "beat.json":
            beat = json.loads(data)
            beat["layers"], beat["name"] = layers, "Seventeen"
            data = json.dumps(beat, indent=1).encode()
        o.writestr(item.filename, data)
