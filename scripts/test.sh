#!/usr/bin/env bash
# Runs every test project of the solution and ends with one line "N passed, N failed".
# Installs what a fresh Debian machine lacks for the window tests (Xvfb, Mesa) when run as root,
# and starts a virtual display when none is set.
set -u
cd "$(dirname "$0")/.."
root=$(pwd)

need_pkgs=()
command -v Xvfb >/dev/null 2>&1 || need_pkgs+=(xvfb xauth)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need_pkgs+=(libgl1-mesa-dri libglx-mesa0 libgl1)
ldconfig -p 2>/dev/null | grep -q libXrandr.so.2 || need_pkgs+=(libxrandr2 libxi6 libxcursor1 libxinerama1 libx11-6)
ldconfig -p 2>/dev/null | grep -q libXtst.so.6 || need_pkgs+=(libxtst6)
lean_pkgs=()
command -v dbus-daemon >/dev/null 2>&1 || lean_pkgs+=(dbus)
command -v gnome-keyring-daemon >/dev/null 2>&1 || lean_pkgs+=(gnome-keyring)
command -v xdotool >/dev/null 2>&1 || lean_pkgs+=(xdotool)
if [ $(( ${#need_pkgs[@]} + ${#lean_pkgs[@]} )) -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    echo "Installing: ${need_pkgs[*]} ${lean_pkgs[*]}"
    apt-get update -qq >/tmp/vorbel-apt.log 2>&1 || echo "warning: apt-get update failed, see /tmp/vorbel-apt.log"
    if [ ${#need_pkgs[@]} -gt 0 ]; then
      DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need_pkgs[@]}" >>/tmp/vorbel-apt.log 2>&1 \
        || echo "warning: apt-get install failed, see /tmp/vorbel-apt.log"
    fi
    if [ ${#lean_pkgs[@]} -gt 0 ]; then
      DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${lean_pkgs[@]}" >>/tmp/vorbel-apt.log 2>&1 \
        || echo "warning: apt-get install failed, see /tmp/vorbel-apt.log"
    fi
  else
    echo "warning: missing packages ${need_pkgs[*]} ${lean_pkgs[*]} (run as root to install them)"
  fi
fi

# OpenCV's native library (webcam input and picture tracking) links against GTK 3.
vision_pkgs=()
ldconfig -p 2>/dev/null | grep -q 'libgtk-3.so.0 ' || vision_pkgs+=(libgtk-3-0)
if [ ${#vision_pkgs[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    echo "Installing: ${vision_pkgs[*]}"
    if [ $(( ${#need_pkgs[@]} + ${#lean_pkgs[@]} )) -eq 0 ]; then
      apt-get update -qq >>/tmp/vorbel-apt.log 2>&1 || echo "warning: apt-get update failed, see /tmp/vorbel-apt.log"
    fi
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${vision_pkgs[@]}" >>/tmp/vorbel-apt.log 2>&1 \
      || echo "warning: apt-get install failed, see /tmp/vorbel-apt.log"
  else
    echo "warning: missing packages ${vision_pkgs[*]} (run as root to install them)"
  fi
fi

# The server's tests run a throwaway PostgreSQL cluster and an nginx balancer in temporary folders (started by the tests
# themselves). Installing them here must not start Debian's own services: policy-rc.d says no while apt runs.
server_pkgs=()
ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || server_pkgs+=(postgresql)
command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ] || server_pkgs+=(nginx-light)
if [ ${#server_pkgs[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    echo "Installing: ${server_pkgs[*]}"
    made_policy=""
    if [ ! -e /usr/sbin/policy-rc.d ]; then
      printf '#!/bin/sh\nexit 101\n' >/usr/sbin/policy-rc.d && chmod 755 /usr/sbin/policy-rc.d && made_policy=1
    fi
    apt-get update -qq >>/tmp/vorbel-apt.log 2>&1 || echo "warning: apt-get update failed, see /tmp/vorbel-apt.log"
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${server_pkgs[@]}" >>/tmp/vorbel-apt.log 2>&1 \
      || echo "warning: apt-get install ${server_pkgs[*]} failed, see /tmp/vorbel-apt.log (the PostgreSQL and nginx tests will fail)"
    [ -n "$made_policy" ] && rm -f /usr/sbin/policy-rc.d
  else
    echo "warning: missing packages ${server_pkgs[*]} (run as root to install them; the PostgreSQL and nginx tests will fail)"
  fi
fi

xvfb_pid=""
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  for n in 99 98 97 96 95; do
    if [ ! -e /tmp/.X11-unix/X$n ] && [ ! -e /tmp/.X$n-lock ]; then
      Xvfb :$n -screen 0 1280x1024x24 -nolisten tcp >/tmp/vorbel-xvfb.log 2>&1 &
      xvfb_pid=$!
      export DISPLAY=:$n
      sleep 1
      break
    fi
  done
fi
export LIBGL_ALWAYS_SOFTWARE=1
export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1

results="$root/test-results"
rm -rf "$results"
mkdir -p "$results"

dotnet build Vorbel.slnx -c Debug -nologo -v q
build_rc=$?
# Test projects that drive real windows and click in them run one at a time after the others, so
# they do not compete with the CPU-heavy assemblies for the frame loop; the rest run side by side.
window_projects=" Vorbel.Desktop.Tests Vorbel.Journeys.Tests "
run_project() {
  local proj=$1 name
  name=$(basename "$proj" .csproj)
  dotnet test "$proj" -c Debug --no-build --logger "trx;LogFileName=$name.trx" --results-directory "$results" \
    -- RunConfiguration.TestSessionTimeout=3600000 >"$results/$name.log" 2>&1
  local rc=$?
  cat "$results/$name.log"
  return $rc
}
test_rc=1
if [ $build_rc = 0 ]; then
  test_rc=0
  pids=()
  for proj in $(sed -n 's/.*Path="\(tests\/[^"]*\.csproj\)".*/\1/p' Vorbel.slnx); do
    case "$window_projects" in *" $(basename "$proj" .csproj) "*) continue ;; esac
    run_project "$proj" &
    pids+=($!)
  done
  for pid in "${pids[@]}"; do wait "$pid" || test_rc=1; done
  for name in $window_projects; do
    [ -e "tests/$name/$name.csproj" ] || continue
    run_project "tests/$name/$name.csproj" || test_rc=1
  done
fi

[ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null

passed=0
failed=0
for f in "$results"/*.trx; do
  [ -e "$f" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  p=$(printf '%s' "$counters" | sed -n 's/.* passed="\([0-9]*\)".*/\1/p')
  fl=$(printf '%s' "$counters" | sed -n 's/.* failed="\([0-9]*\)".*/\1/p')
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${fl:-0}))
done
if [ $build_rc != 0 ]; then
  echo "build failed"
  failed=$((failed + 1))
elif [ $test_rc != 0 ] && [ $failed = 0 ]; then
  echo "test run failed without a failing test (crash or time-out)"
  failed=$((failed + 1))
fi
echo "$passed passed, $failed failed"
[ $failed = 0 ]
