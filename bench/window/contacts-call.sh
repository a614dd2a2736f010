#!/usr/bin/env bash
# A call answered with a company directory on both sides, in two real windows on private Xvfb displays: the
# DevServer starts with N users already in its database (default 5000), two clients register through their
# windows (each then lists the N users and the other), A calls B's number from its keypad, and B answers with
# Enter while both clients read the book that the ringing call changed. For each round it prints the time from
# B's Enter to B's answer ("Joining call..."), to B's "Joined call with ..." and to A's (which waits for the
# other's presence to move on by a second, also with no directory), and each window's longest held frame from
# A's call to the answer (the windows' own log, SELVIO_TRACE_FRAMES=1: frames whose step and draw list took
# over 20 ms). Aim: the answer within one second of Enter. Then A hangs up (Ctrl+E) and the next round starts.
#   bash bench/window/contacts-call.sh [users] [rounds] [desktop-dll]
# SELVIO_BENCH_KEEP=DIR keeps the logs of the server and both windows; SELVIO_BENCH_PORT=N puts the DevServer
# on that port (else a free one); SELVIO_BENCH_SHOTS=DIR keeps a screenshot of each window with its contacts
# shown, in the first call, and after the last.
# The machine's load average is printed too: the figures depend on it.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
users=${1:-5000}
rounds=${2:-3}
app_dll=${3:-$root/src/Selvio.Desktop/bin/Release/net10.0/Selvio.Desktop.dll}

# The directory, as rows of the DevServer's own account table (it loads them at its start).
seed_devserver() {
  python3 - "$1/devserver-accounts.db" "$users" <<'PY'
import sqlite3, sys
db = sqlite3.connect(sys.argv[1])
db.execute('create table if not exists "users"("UserId" integer primary key not null, "PhoneNumber" varchar not null unique,'
           ' "FirstName" varchar, "LastName" varchar, "EmailAddress" varchar, "EmailValidated" integer, "EmailEntryRequired" integer, "LockedOut" integer)')
first = ["Anna", "Ben", "Carla", "David", "Elif", "Farid", "Greta", "Hugo", "Ines", "Jonas", "Kira", "Luca", "Mona", "Nils", "Olga", "Paul"]
last = ["Schmidt", "Yilmaz", "Novak", "Rossi", "Dubois", "Kowalski", "Larsen", "Okafor", "Moreau", "Fischer", "Ahmadi", "Weber", "Silva", "Berg"]
db.executemany('insert into users values (?, ?, ?, ?, "", 0, 0, 0)',
               [(100000 + i, "+4930%07d" % i, first[i % len(first)], "%s %d" % (last[(i // len(first)) % len(last)], i), ) for i in range(int(sys.argv[2]))])
db.commit()
PY
}
source "$root/bench/window/common.sh"
cp -r "$work/client" "$work/second"

exec 4< <(Xvfb -displayfd 1 -screen 0 1600x1000x24 -nolisten tcp 2>/dev/null)
pids+=($!)
read -r number2 <&4
second_display=":$number2"

start_client() { # display data-folder log; the pid in $client_pid
  DISPLAY=$1 SELVIO_TRACE_FRAMES=1 dotnet "$app_dll" --data "$2" > "$3" 2>&1 &
  client_pid=$!
}
window_of() { # display
  local w=""
  while [ -z "$w" ]; do w=$(DISPLAY=$1 xdotool search --onlyvisible --name Selvio 2>/dev/null | head -n 1 || true); sleep 0.1; done
  echo "$w"
}
entry_form() { # display window: the registration keypad's card in the middle
  until near "$(pixel "$2" 640 200 "$1")" 32 37 49; do sleep 0.2; done
}
shot() { # display window name
  [ -n "${SELVIO_BENCH_SHOTS:-}" ] || return 0
  mkdir -p "$SELVIO_BENCH_SHOTS"
  DISPLAY=$1 xwd -silent -id "$2" | python3 "$root/bench/window/xwd.py" png "$SELVIO_BENCH_SHOTS/$3.png"
}

start_client "$display" "$work/client" "$work/a.log"; pids+=($client_pid); a_pid=$client_pid
start_client "$second_display" "$work/second" "$work/b.log"; pids+=($client_pid); b_pid=$client_pid
a_window=$(window_of "$display")
b_window=$(window_of "$second_display")
entry_form "$display" "$a_window"
entry_form "$second_display" "$b_window"
caller=+4915170000097 callee=+4915170000096
register "$display" "$a_window" "$caller" Ada Caller
register "$second_display" "$b_window" "$callee" Bea Callee
# Both books: the login's, and A's again once B joined. Then each window shows its contacts (Workflows,
# "Contacts"), whose list fills again with every book that the calls below make the server send.
sleep 10
X() { DISPLAY=$display xdotool "$@"; }
Y() { DISPLAY=$second_display xdotool "$@"; }
X mousemove --window "$a_window" 870 570 click 1
Y mousemove --window "$b_window" 870 570 click 1
sleep 3
shot "$display" "$a_window" a-contacts
shot "$second_display" "$b_window" b-contacts

stamp_of() { # log pattern -> seconds since midnight of the first line from the given line on with the pattern
  tail -n +"$3" "$1" | grep -m 1 "$2" | sed -n 's/^\([0-9]*\):\([0-9]*\):\([0-9.]*\) .*/\1 \2 \3/p' | awk '{ printf "%.3f", $1 * 3600 + $2 * 60 + $3 }'
}
held() { # log from-line -> the longest "frame held" in the log from that line on (0: none over 20 ms)
  tail -n +"$2" "$1" | grep -o 'frame held [0-9.]* ms' | awk '$3 > m { m = $3 } END { printf "%.0f", m }'
}
now_seconds() { date +%H:%M:%S.%N | awk -F: '{ printf "%.3f", $1 * 3600 + $2 * 60 + $3 }'; }

for round in $(seq 1 "$rounds"); do
  a_from=$(( $(wc -l < "$work/a.log") + 1 ))
  b_from=$(( $(wc -l < "$work/b.log") + 1 ))
  X mousemove --window "$a_window" 236 448 click 1
  sleep 2
  X type --delay 30 "$callee"; X key Return
  until tail -n +"$b_from" "$work/b.log" | grep -q "Incoming call from"; do sleep 0.05; done
  sleep 1
  enter=$(now_seconds)
  Y key Return
  until tail -n +"$a_from" "$work/a.log" | grep -q "Joined call with Bea" && tail -n +"$b_from" "$work/b.log" | grep -q "Joined call with Ada"; do
    sleep 0.05
    if python3 -c "import sys; sys.exit(0 if $(now_seconds) - $enter > 60 else 1)"; then echo "round $round: no answer within 60 s"; break; fi
  done
  b_answered=$(stamp_of "$work/b.log" "Joining call" "$b_from")
  b_joined=$(stamp_of "$work/b.log" "Joined call with Ada" "$b_from")
  a_joined=$(stamp_of "$work/a.log" "Joined call with Bea" "$a_from")
  python3 -c "print('round $round: Enter to B answering (\"Joining call...\") %.0f ms, to B joined %.0f ms, to A joined %.0f ms; longest held frame from the call to the answer: A %s ms, B %s ms' % ((${b_answered:-0} - $enter) * 1000, (${b_joined:-0} - $enter) * 1000, (${a_joined:-0} - $enter) * 1000, '$(held "$work/a.log" "$a_from")', '$(held "$work/b.log" "$b_from")'))"
  [ "$round" = 1 ] && { sleep 2; shot "$display" "$a_window" a-call; shot "$second_display" "$b_window" b-call; }
  sleep 3
  X key ctrl+e
  sleep 8
done
shot "$display" "$a_window" a-after
shot "$second_display" "$b_window" b-after
[ -z "${SELVIO_BENCH_KEEP:-}" ] || { mkdir -p "$SELVIO_BENCH_KEEP"; cp "$work"/*.log "$SELVIO_BENCH_KEEP"; }
for p in $a_pid $b_pid; do kill -TERM "$p" 2>/dev/null || true; done
wait "$a_pid" "$b_pid" 2>/dev/null || true
echo "directory: $users users; load average: $(cut -d' ' -f1-3 /proc/loadavg)"
