#!/usr/bin/env bash
# Two games in one room through a room server, all on loopback: the host creates a private room, the friend is refused
# with a wrong password and joins with the right one; each sees the other's car in its colours and plate, moving;
# a chat line crosses each way; the friend closes the game and the host sees the departure.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-$(mktemp -d)}"
mkdir -p "$out/host" "$out/friend"
port=$((20000 + RANDOM % 20000))

# each player's own car: a body colour and a plate of its own, so the other's screen can show them
seed() {
  python3 - "$1" "$2" "$3" "$4" <<'PY'
import sqlite3, sys
db = sqlite3.connect(sys.argv[1] + "/prefs.db")
db.executescript("CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID; PRAGMA user_version=1;")
db.executemany("INSERT INTO prefs VALUES (?, ?, ?)", [
    ("CAR_Sedan_colorUpgrade", 3, sys.argv[2]), ("CAR_Sedan_plate0", 3, sys.argv[3]), ("CAR_Sedan_plate2", 3, "7777"),
    ("playerName", 3, sys.argv[4]), ("selectedCarIndex", 1, 0)])
db.commit()
PY
}
seed "$out/host" 1E64F0FF 2026 Host
seed "$out/friend" E0A010FF 4242 Friend

dotnet build src/Korvanta.RoomServer -c Release -v q -nologo >/dev/null
timeout 200 dotnet run --no-build -c Release --project src/Korvanta.RoomServer -- --port "$port" --bind 127.0.0.1 >"$out/server.log" 2>&1 &
server=$!
trap 'kill $server 2>/dev/null || true' EXIT
sleep 2

game() {
  timeout 180 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run --no-build -c Release --project src/Korvanta.Game -- --data-dir "$1" --room-server "127.0.0.1:$port" --script "$2"
}
game "$out/host" .ci/e2e-online-host.script >"$out/host.out" 2>&1 &
host=$!
sleep 4
set +e
game "$out/friend" .ci/e2e-online-friend.script >"$out/friend.out" 2>&1
friend_code=$?
wait $host
host_code=$?
set -e
echo "host exit $host_code, friend exit $friend_code"
test "$host_code" -eq 0 && test "$friend_code" -eq 0

h="$out/host/korvanta.log"; f="$out/friend/korvanta.log"
# the wrong password is refused by the server with its message, shown in the player's language
grep -q "join failed: IncorrectPassword" "$f"
# each game built the other's car with its customisation, and saw it move
grep -q "car CAR_Sedan is in the map: body E0A010FF" "$h"
grep -q "car CAR_Sedan is in the map: body 1E64F0FF, plate 2026 7777" "$f"
grep -q "'s car CAR_Sedan.* is moving" "$h"
grep -q "'s car CAR_Sedan.* is moving" "$f"
# the chat lines crossed, and the host saw the friend leave
grep -q "chat: hi from the friend : Friend" "$h"
grep -q "chat: hello from the host : Host" "$f"
grep -qE "chat: Friend (left|lost the connection)" "$h"
python3 .ci/check_png.py "$out"/host/e2e-online-*.png "$out"/friend/e2e-online-*.png
echo "online end-to-end: 1 passed, 0 failed"
