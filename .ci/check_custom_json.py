"""Checks the customisation JSON of car 0 after .ci/e2e-custom.script: every choice made in the garage is in it."""
import json
import sys

j = json.load(open(sys.argv[1], encoding="utf-8"))
failures = []

def expect(what, ok):
    if not ok:
        failures.append(what)

expect("body painted blue", j.get("cC") == "1A59E6FF")
expect("roof painted white", j.get("rC") == "F5F5F5FF")
expect("Arabic window text in yellow", j.get("fTxt") == "كورفانتا" and j.get("fTC") == "FFD91AFF")
expect("plates", (j.get("P0"), j.get("P1"), j.get("P2"), j.get("P3")) == ("٢٠٢٦", "كرف", "2026", "KRV"))
expect("front bumper fitted", j.get("BumF") == 1)
expect("interior chosen", j.get("ic") == 0)
expect("rim and tread", j.get("RTW") == 3 and j.get("TTW") == 3 and j.get("RIC") == "FFD91AFF")
expect("camber on both axles", j.get("CWWF", 0) < 0 and j.get("CWWB", 0) < 0)
stickers = sorted(j.get("dk", []), key=lambda d: d.get("g"))
expect("three stickers: hood, right door, roof", [(d.get("g"), d.get("i")) for d in stickers] == [(0, 27), (1, 7), (3, 5)])
expect("the door sticker grown and turned", stickers[1:2] and stickers[1]["s"][0] > 0.7 and abs(stickers[1]["r"][3]) < 0.999)

if failures:
    print("customisation json is missing: " + ", ".join(failures))
    print(json.dumps(j, ensure_ascii=False))
    sys.exit(1)
print("customisation json: every choice present")
