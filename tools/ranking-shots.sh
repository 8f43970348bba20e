#!/usr/bin/env bash
# Screenshots of the ranking panel in a real window under a virtual display, in English and
# Japanese: filled (from a score service on a loopback port holding a small month of records),
# empty (a line with none), loading (a service that takes the connection and never answers) and
# could not reach (the same, once the game's request times out). Writes them to the folder given
# (default: ranking-shots/) and checks each panel's texts through the driver.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1
out=$(realpath -m "${1:-ranking-shots}")
mkdir -p "$out"

for tool in xvfb-run jq curl python3; do
    command -v "$tool" >/dev/null || { echo "needs $tool" >&2; exit 1; }
done
dotnet build src/Velmora.Desktop -c Release -v quiet -nologo >/dev/null
dotnet build src/Velmora.Scores -c Release -v quiet -nologo >/dev/null
game_dll=src/Velmora.Desktop/bin/Release/net10.0/Velmora.Desktop.dll
service_dll=src/Velmora.Scores/bin/Release/net10.0/Velmora.Scores.dll

work=$(mktemp -d)
pids=()
cleanup() {
    for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
    wait 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "FAIL: $*" >&2; tail -n 20 "$work"/*.log >&2 || true; exit 1; }

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }

key="shots-$RANDOM$RANDOM"
url="http://127.0.0.1:$(free_port)"
Scores__ApiKey=$key Scores__SqlitePath="$work/service/scores.db" Logging__LogLevel__Default=Warning \
    dotnet "$service_dll" --urls "$url" >>"$work/service.log" 2>&1 &
pids+=($!)
for _ in $(seq 100); do curl -fs "$url/health" >/dev/null 2>&1 && break; sleep 0.2; done
curl -fs "$url/health" >/dev/null || fail "the service did not come up on $url"

# A listener that takes connections and never answers: the game's request waits, then times out.
silent_port=$(free_port)
python3 -c '
import socket, sys, time
s = socket.socket(); s.setsockopt(socket.SOL_SOCKET, socket.SO_REUSEADDR, 1)
s.bind(("127.0.0.1", int(sys.argv[1]))); s.listen(16)
held = []
end = time.time() + 600
s.settimeout(1)
while time.time() < end:
    try: held.append(s.accept()[0])
    except socket.timeout: pass
' "$silent_port" &
pids+=($!)
silent="http://127.0.0.1:$silent_port"

# The month's records of line 1: a player's best counts once, "NoName" never, long and Japanese names.
month=$(date +%-m)
n=0
put() { # name score day playerID [track]
    n=$((n + 1))
    local body
    body=$(jq -cn --arg name "$1" --argjson score "$2" --arg day "$3" --arg pid "$4" --arg m "$month" --arg t "${5:-E01}" \
        '{name:$name,score:$score,year:"2026",month:$m,day:$day,track:$t,playerID:$pid,OS:"Linux",language:"English"}')
    curl -fs -X PUT -H "X-Velmora-Key: $key" -H "Content-Type: application/json" \
        --data "$body" "$url/v1/classes/Velmora2/shot-record-$n" >/dev/null || fail "record $n refused"
}
put "NoName" 99000 3 anon-1
put "Aoi" 48210 12 p-aoi
put "Aoi" 47000 14 p-aoi
put "Kenji the Very Punctual Dispatcher" 45990 2 p-kenji
put "さくら" 41500 21 p-sakura
put "Ren" 38000 9 p-ren
put "Mika" 31250 17 p-mika
put "Taro" 12000 5 p-taro
put "Late Comer" 9000 28 p-late
put "Other Line" 70000 6 p-other E02

# One windowed game on a data folder set to the language; $1 language, $2 service address.
start_game() {
    local lang=$1 address=$2 data="$work/data-$1-$RANDOM"
    mkdir -p "$data"
    printf '{"selected-locale":{"type":"string","value":"%s"}}\n' "$lang" >"$data/settings.json"
    coproc GAME { exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$game_dll" --driver --seed 1 \
        --data-dir "$data" --scores-url "$address" --scores-key "$key" --scene RankingPreview 2>>"$work/game.log"; }
    game_pid=$GAME_PID
}
send() {
    printf '%s\n' "$1" >&"${GAME[1]}"
    IFS= read -r -t 60 reply <&"${GAME[0]}" || fail "no reply to $1"
    [[ $(jq -r .ok <<<"$reply") == true ]] || fail "$1 was refused: $reply"
}
quit_game() {
    printf '{"cmd":"quit"}\n' >&"${GAME[1]}"
    wait "$game_pid" || fail "the game exited with status $?"
}
# Opens line $1's ranking afresh, as a stage panel would.
open_ranking() {
    send "{\"cmd\":\"static\",\"name\":\"LineNumber.playingLineNumber\",\"value\":$1}"
    send '{"cmd":"load","scene":"RankingPreview"}'
}
status_text() {
    send '{"cmd":"find","name":"Status"}'
    if [[ $(jq -r '.objects[0].active' <<<"$reply") == false ]]; then echo "(hidden)"; return; fi
    send '{"cmd":"text","name":"RankingPanel/Card/Status"}'
    jq -r .text <<<"$reply"
}
# Steps until the status is $1 (or the rows show, for "(hidden)"), up to about 10 s.
wait_status() {
    local s=""
    for _ in $(seq 100); do
        send '{"cmd":"step","frames":6}'
        s=$(status_text)
        [[ $s == "$1" ]] && return 0
    done
    fail "the status stayed \"$s\", expected \"$1\""
}
shot() {
    send "{\"cmd\":\"screenshot\",\"path\":\"$out/$1.png\"}"
    (($(jq -r .distinctColors <<<"$reply") > 8)) || fail "$1.png looks blank"
    echo "  $out/$1.png"
}
row() { send "{\"cmd\":\"text\",\"name\":\"RankingPanel/Card/Row$1/$2\"}"; jq -r .text <<<"$reply"; }

for lang in en ja; do
    if [[ $lang == en ]]; then
        loading="Loading the leaderboard..." unreachable="Could not reach the leaderboard" empty="No scores on this line this month yet"
    else
        loading="ランキングを読み込み中..." unreachable="ランキングに接続できませんでした" empty="今月この路線の記録はまだありません"
    fi
    echo "== $lang"
    start_game "$lang" "$url"
    send '{"cmd":"step","frames":10}'
    open_ranking 1
    wait_status "(hidden)"
    got="$(row 1 Score) $(row 1 Name) | $(row 2 Score) $(row 2 Name) | $(row 6 Score) $(row 6 Name)"
    want="48210 Aoi | 45990 Kenji the Very Punctual Dispatcher | 12000 Taro"
    [[ $got == "$want" ]] || fail "filled rows: $got, expected $want"
    shot "ranking-$lang-filled"
    open_ranking 33 # the longest line name, and no records
    wait_status "$empty"
    [[ $(row 1 Score) == "-" ]] || fail "an empty month filled row 1"
    shot "ranking-$lang-empty"
    quit_game

    start_game "$lang" "$silent"
    send '{"cmd":"step","frames":10}'
    open_ranking 1
    send '{"cmd":"step","frames":30}'
    [[ $(status_text) == "$loading" ]] || fail "while waiting the status is \"$(status_text)\""
    shot "ranking-$lang-loading"
    wait_status "$unreachable"
    shot "ranking-$lang-unreachable"
    quit_game
done
echo "ranking screenshots done"
