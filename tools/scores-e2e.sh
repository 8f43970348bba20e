#!/usr/bin/env bash
# End to end: the game, headless under the driver, plays a day against the score service on a
# loopback port; the record lands and the line's ranking shows it. With the service stopped the
# next day still ends, its record waits in the outbox, and it lands once the service is back.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

dotnet build src/Velmora.Desktop -c Release -v quiet -nologo >/dev/null
dotnet build src/Velmora.Scores -c Release -v quiet -nologo >/dev/null
game_dll=src/Velmora.Desktop/bin/Release/net10.0/Velmora.Desktop.dll
service_dll=src/Velmora.Scores/bin/Release/net10.0/Velmora.Scores.dll

work=$(mktemp -d)
service_pid=""
stop_service() {
    if [[ -n "$service_pid" ]]; then kill "$service_pid" 2>/dev/null || true; wait "$service_pid" 2>/dev/null || true; fi
    service_pid=""
}
cleanup() { stop_service; rm -rf "$work"; }
trap cleanup EXIT
fail() { echo "FAIL: $*" >&2; tail -n 20 "$work"/*.log >&2 || true; exit 1; }

port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
url="http://127.0.0.1:$port"
key="e2e-$RANDOM$RANDOM"

start_service() {
    Scores__ApiKey=$key Scores__SqlitePath="$work/service/scores.db" Logging__LogLevel__Default=Warning \
        dotnet "$service_dll" --urls "$url" >>"$work/service.log" 2>&1 &
    service_pid=$!
    for _ in $(seq 100); do
        curl -fs "$url/health" >/dev/null 2>&1 && return 0
        sleep 0.2
    done
    fail "the service did not come up on $url"
}

# KeioInokashira's place in the catalogue names its track.
track=$(jq -r '[.data[].Scene] | index("KeioInokashira") | "E\(if . < 10 then "0" else "" end)\(.)"' content/lines.json)

# The line's records of this month, as the leaderboard asks for them.
records() { curl -fs -H "X-Velmora-Key: $key" "$url/v1/classes/Velmora2?track=$track&month=$(date +%-m)&limit=500"; }

# Plays one day of KeioInokashira without touching anything; prints the profit shown.
play_day() {
    local log=$1
    coproc GAME { exec dotnet "$game_dll" --headless --driver --seed 1 --data-dir "$work/data" \
        --scores-url "$url" --scores-key "$key" --scene KeioInokashira 2>>"$work/$log"; }
    send() {
        printf '%s\n' "$1" >&"${GAME[1]}"
        IFS= read -r -t 60 reply <&"${GAME[0]}" || fail "no reply to $1"
        [[ $(jq -r .ok <<<"$reply") == true ]] || fail "$1 was refused: $reply"
    }
    send '{"cmd":"set","key":"Nickname","type":"string","value":"E2E Rider"}'
    send '{"cmd":"set","key":"PlayerID","type":"string","value":"e2e-player-7f3a"}'
    local shown=false
    for _ in $(seq 120); do
        send '{"cmd":"step","seconds":10}'
        send '{"cmd":"find","name":"ResultPanel"}'
        if [[ $(jq -r '.objects[0].active // false' <<<"$reply") == true ]]; then shown=true; break; fi
    done
    [[ $shown == true ]] || fail "the day never reached its result"
    send '{"cmd":"step","frames":2}'
    send '{"cmd":"text","name":"Revenue"}'
    profit=$(jq -r .text <<<"$reply")
    # Straight to the ranking of the line just played, as its stage panel would open it.
    send '{"cmd":"load","scene":"RankingPreview"}'
    status=""
    for _ in $(seq 100); do
        send '{"cmd":"step","frames":6}'
        send '{"cmd":"find","name":"Status"}'
        if [[ $(jq -r '.objects[0].active' <<<"$reply") == false ]]; then status="(rows shown)"; break; fi
        send '{"cmd":"text","name":"RankingPanel/Card/Status"}'
        status=$(jq -r .text <<<"$reply")
        [[ $status == "Could not reach the leaderboard" ]] && break
        sleep 0.05
    done
    send '{"cmd":"text","name":"RankingPanel/Card/Row1/Score"}'; row_score=$(jq -r .text <<<"$reply")
    send '{"cmd":"text","name":"RankingPanel/Card/Row1/Name"}'; row_name=$(jq -r .text <<<"$reply")
    printf '{"cmd":"quit"}\n' >&"${GAME[1]}"
    wait "$GAME_PID" || fail "the game exited with status $?"
}

outbox() { python3 -c 'import sqlite3,sys; print(sqlite3.connect(sys.argv[1]).execute("select count(*) from outbox where refused is null").fetchone()[0])' "$work/data/cloud.db"; }

echo "== 1. a day against the service"
start_service
play_day day1.log
echo "profit $profit; ranking row 1: $row_score $row_name"
[[ $(records | jq '.results | length') == 1 ]] || fail "expected one record, got: $(records)"
[[ $(records | jq -r '.results[0].score') == "$profit" ]] || fail "the stored score is not the profit $profit"
[[ $(records | jq -r '.results[0].name') == "E2E Rider" ]] || fail "the nickname did not reach the record"
[[ $(records | jq -r '.results[0].playerID') == "e2e-player-7f3a" ]] || fail "the player's identity did not reach the record"
[[ $row_score == "$profit" && $row_name == "E2E Rider" ]] || fail "the ranking shows $row_score $row_name"
[[ $(outbox) == 0 ]] || fail "the outbox still holds $(outbox) records"

echo "== 2. the service stopped: the day still ends, the record waits"
stop_service
play_day day2.log
echo "profit $profit; ranking says \"$status\""
[[ $status == "Could not reach the leaderboard" ]] || fail "the ranking says \"$status\""
[[ $(outbox) == 1 ]] || fail "expected one record in the outbox, found $(outbox)"

echo "== 3. the service back: the waiting record lands at the next start"
start_service
play_day day3.log
[[ $(records | jq '.results | length') == 3 ]] || fail "expected three records, got: $(records | jq -c '[.results[].id]')"
[[ $(records | jq '[.results[].id] | unique | length') == 3 ]] || fail "a record was stored twice"
[[ $(outbox) == 0 ]] || fail "the outbox still holds $(outbox) records"
echo "three days, three records, outbox empty"
echo "end-to-end passed"
