# Shared by the window benchmarks (sourced, with $root set): a DevServer on a free port whose client data folder
# is $work/client, a private Xvfb display in $display, and pixel helpers. Everything started here, and whatever
# the script adds to $pids, is stopped when the script ends.
devserver_dll=$root/src/Selvio.DevServer/bin/Release/net10.0/Selvio.DevServer.dll
work=$(mktemp -d)
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT

# A script that defines seed_devserver has it run on the server's empty data folder before the server starts.
mkdir -p "$work/server"
if declare -F seed_devserver > /dev/null; then seed_devserver "$work/server"; fi
port=${SELVIO_BENCH_PORT:-}
[ -n "$port" ] || port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
dotnet "$devserver_dll" --port "$port" --data "$work/server" --client-data "$work/client" > "$work/server.log" 2>&1 &
pids+=($!)
for _ in $(seq 1 200); do
  dotnet "$devserver_dll" --join --port "$port" --data "$work/server" --client-data "$work/client" > /dev/null 2>&1 && break
  sleep 0.1
done

exec 3< <(Xvfb -displayfd 1 -screen 0 1600x1000x24 -nolisten tcp 2>/dev/null)
pids+=($!)
read -r number <&3
display=":$number"

pixel() { # window x y -> "r g b" (on $display; a fourth argument names another display)
  DISPLAY=${4:-$display} xwd -silent -id "$1" 2>/dev/null | python3 "$root/bench/window/xwd.py" pixel "$2" "$3"
}
near() { # "r g b" r g b -> within 6 on every channel
  local r g b
  read -r r g b <<<"$1"
  [ -n "$r" ] && [ $(( (r - $2) * (r - $2) <= 36 && (g - $3) * (g - $3) <= 36 && (b - $4) * (b - $4) <= 36 )) = 1 ]
}

# Registration as a new user does it: the number, the texted code (the DevServer logs it), the name.
register() { # display window phone first-name last-name
  local d=$1 w=$2 phone=$3 code=""
  DISPLAY=$d xdotool mousemove --window "$w" 700 258 click 1
  DISPLAY=$d xdotool type --delay 30 "$phone"
  DISPLAY=$d xdotool key Return
  while [ -z "$code" ]; do code=$(sed -n "s/.*SMS code for $phone: *\([0-9]*\).*/\1/p" "$work/server.log" | tail -n 1); sleep 0.2; done
  sleep 5
  DISPLAY=$d xdotool type --delay 30 "$code"
  DISPLAY=$d xdotool key Return
  sleep 4
  DISPLAY=$d xdotool type --delay 30 "$4"
  DISPLAY=$d xdotool key Tab
  DISPLAY=$d xdotool type --delay 30 "$5"
  DISPLAY=$d xdotool mousemove --window "$w" 640 520 click 1
  until DISPLAY=$d xdotool search --name "$4 $5 - Selvio" > /dev/null 2>&1; do sleep 0.2; done
}
