#!/usr/bin/env bash
# The application in a real window on a private Xvfb display against its own DevServer, measured from
# outside: start-up to the first frame (the window mapped and drawn) and to the entry form on screen, then
# the idle processor use at the entry form and logged in (registered through the window with xdotool), beside
# the same in a headless run, and the time from a click's arrival to the end of presenting the frame that shows
# it (the window's own log, SELVIO_TRACE_PRESS=1), at the logged-in idle rate (8 frames a second: the device provides its own idle session's view)
# and in a call with a second client in a window of its own (10 frames a second; SELVIO_BENCH_CALL=0 leaves the call out).
#   bash bench/window/measure.sh [seconds] [desktop-dll]
# SELVIO_BENCH_SETTLE=N waits N more seconds before each idle figure: the JIT's tiering still runs for about half
# a minute after the start and after the login, and counts in the process's time.
# Prints one line per figure. The machine's load average is printed too: the figures depend on it.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
seconds=${1:-20}
settle=${SELVIO_BENCH_SETTLE:-0}
app_dll=${2:-$root/src/Selvio.Desktop/bin/Release/net10.0/Selvio.Desktop.dll}
source "$root/bench/window/common.sh"
cp -r "$work/client" "$work/headless"
cp -r "$work/client" "$work/second"

cpu_of() { # pid -> utime+stime in clock ticks
  awk '{print $14 + $15}' "/proc/$1/stat"
}
idle_cpu() { # pid label
  local before after ticks
  before=$(cpu_of "$1"); sleep "$seconds"; after=$(cpu_of "$1")
  ticks=$(getconf CLK_TCK)
  python3 -c "print('$2: %.2f %% of one core over $seconds s' % (100.0 * ($after - $before) / $ticks / $seconds))"
}

start=$(date +%s.%N)
DISPLAY=$display SELVIO_TRACE_PRESS=1 dotnet "$app_dll" --data "$work/client" > "$work/app.log" 2>&1 &
app=$!
pids+=($app)
window=""
while [ -z "$window" ]; do window=$(DISPLAY=$display xdotool search --onlyvisible --name Selvio 2>/dev/null | head -n 1 || true); done
mapped=$(date +%s.%N)
# The first frame: anything drawn that is not the black of an empty window.
while [ "$(pixel "$window" 100 100)" = "0 0 0" ]; do :; done
first=$(date +%s.%N)
# The entry form: the registration keypad's card (about 32, 37, 49) in the middle.
until near "$(pixel "$window" 640 200)" 32 37 49; do sleep 0.02; done
form=$(date +%s.%N)
python3 -c "print('window: mapped %.2f s, first frame %.2f s, entry form %.2f s after start' % ($mapped - $start, $first - $start, $form - $start))"
sleep $((5 + settle))
idle_cpu "$app" "window, entry form"

X() { DISPLAY=$display xdotool "$@"; }
register "$display" "$window" +4915170000099 Ada Bench
sleep $((8 + settle))
idle_cpu "$app" "window, logged in"
# Clicks on "Call with phone number" (its keypad opens; Escape closes it again), each after the loop has
# fallen back to its idle rate of 8 frames a second.
for _ in 1 2 3 4 5; do
  X mousemove --window "$window" 900 700
  sleep 5
  X mousemove --window "$window" 236 448 click 1
  sleep 2
  X key Escape
done
sleep 1
presses() { # log first-line label -> the press-to-screen lines from the given line on, summed up
  tail -n +"$2" "$1" | grep -o 'press to screen [0-9.]* ms' | awk -v label="$3" '{ v[NR] = $4; s += $4 } END { if (NR) { printf "press to screen %s: %d clicks, mean %.1f ms, each:", label, NR, s / NR; for (i = 1; i <= NR; i++) printf " %s", v[i]; print "" } }'
}
presses "$work/app.log" 1 "at the idle rate"

# In a call: a second client (B) in a window on a display of its own registers, A calls B's number from its
# card and B answers with Enter. Then A's microphone button in the call bar is clicked (muted, then back on),
# each click after the pointer has rested for 5 s: the loop runs at the call's rate, 10 frames a second.
if [ "${SELVIO_BENCH_CALL:-1}" = 1 ]; then
  exec 4< <(Xvfb -displayfd 1 -screen 0 1600x1000x24 -nolisten tcp 2>/dev/null)
  pids+=($!)
  read -r number2 <&4
  second_display=":$number2"
  DISPLAY=$second_display dotnet "$app_dll" --data "$work/second" > "$work/second.log" 2>&1 &
  second=$!
  pids+=($second)
  Y() { DISPLAY=$second_display xdotool "$@"; }
  second_window=""
  while [ -z "$second_window" ]; do second_window=$(Y search --onlyvisible --name Selvio 2>/dev/null | head -n 1 || true); done
  until near "$(pixel "$second_window" 640 200 "$second_display")" 32 37 49; do sleep 0.2; done
  callee=+4915170000098
  register "$second_display" "$second_window" "$callee" Bea Second
  sleep 3
  X mousemove --window "$window" 236 448 click 1
  sleep 2
  X type --delay 30 "$callee"; X key Return
  until grep -q "Incoming call from" "$work/second.log"; do sleep 0.2; done
  sleep 1
  Y key Return
  until grep -q "Joined call with Bea Second" "$work/app.log"; do sleep 0.2; done
  sleep 3
  # The microphone button: the round grey button 220 window pixels left of the red hang-up button.
  shot=$work/call.ppm
  DISPLAY=$display xwd -silent -id "$window" | python3 "$root/bench/window/xwd.py" ppm > "$shot"
  read -r mx my < <(python3 - "$shot" <<'PY'
import sys
data = open(sys.argv[1], 'rb').read()
fields, at = [], 0
while len(fields) < 4:  # P6, width, height, maximum; lines of comment skipped
    while data[at:at + 1].isspace(): at += 1
    if data[at:at + 1] == b'#':
        at = data.index(b'\n', at) + 1
        continue
    end = at
    while not data[end:end + 1].isspace(): end += 1
    fields.append(data[at:end]); at = end
w, h = int(fields[1]), int(fields[2])
px = data[at + 1:]
xs = ys = n = 0
for y in range(h // 2, h, 2):
    for x in range(0, w, 2):
        i = 3 * (y * w + x)
        r, g, b = px[i], px[i + 1], px[i + 2]
        if abs(r - 191) <= 10 and abs(g - 38) <= 10 and abs(b - 38) <= 10:
            xs += x; ys += y; n += 1
print(xs // n - 220 if n else 0, ys // n if n else 0)
PY
)
  from=$(( $(wc -l < "$work/app.log") + 1 ))
  for _ in 1 2 3; do
    for _ in 1 2; do
      X mousemove --window "$window" "$((mx + 40))" "$((my - 60))"
      sleep 5
      X mousemove --window "$window" "$mx" "$my" click 1
      sleep 1
    done
  done
  sleep 1
  presses "$work/app.log" "$from" "in a call"
  kill -TERM "$second"; wait "$second" 2>/dev/null || true
fi
kill -TERM "$app"; wait "$app" 2>/dev/null || true

dotnet "$app_dll" --headless --data "$work/headless" > "$work/headless.log" 2>&1 &
app=$!
pids+=($app)
sleep $((10 + settle))
idle_cpu "$app" "headless, entry form"
kill -TERM "$app"; wait "$app" 2>/dev/null || true
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
