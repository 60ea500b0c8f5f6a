#!/usr/bin/env bash
# Builds what changed, the demo content into out/app.zip among it, then starts the local server stand-ins and the client
# on that app package.
# "--profile update" or "--profile new-client" makes the content server offer the next content (content/Update) or a
# new client; the other arguments go to the client, relative paths in them taken from the folder run.sh is called from.
set -euo pipefail
root=$(cd "$(dirname "$0")" && pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
client=$root/app/bin/Release/net10.0/client.dll
servers=$root/devservers/bin/Release/net10.0/devservers.dll
singer=$root/devservers/SingerBot/bin/Release/net10.0/singer-bot.dll
builder=$root/content/Build/bin/Release/net10.0/content-build.dll
app_package=$root/out/app.zip

# The compiler and codec libraries the native AAC/MP3 library is built from. Installed only when we may.
INSTALL_WARNING="AAC and MP3 coding will not work" "$root/.ci/install-packages" libavcodec-dev libmp3lame-dev pkgconf gcc

# The interface's texts are Chinese: its font comes from Debian, installed when we may.
INSTALL_WARNING="interface texts will not show" "$root/.ci/install-packages" fonts-noto-cjk

# One build of the client, the stand-ins and the content build, skipped while the files they are built from are the ones of the last
# build: the same names, sizes and modification times. Files, not folders, are compared, since a build changes the
# folders that hold bin and obj.
stamp=$root/.run/build.stamp
sources() {
  find "$root"/{engine,protocol,client,app,devservers,content/Build} "$root"/Directory.Build.* "$root"/Directory.Packages.props "$root"/run.slnf \
    \( -name bin -o -name obj \) -prune -o -type f -printf '%p %s %T@\n' | sort | md5sum
}
fingerprint=$(sources)
if ! { [ -f "$client" ] && [ -f "$servers" ] && [ -f "$singer" ] && [ -f "$builder" ] && [ "$(cat "$stamp" 2>/dev/null)" = "$fingerprint" ]; }; then
  echo "building the client, the local server stand-ins and the content build"
  if ! log=$(dotnet build "$root/run.slnf" -c Release -nologo -v q -clp:NoSummary 2>&1); then
    echo "$log" >&2
    exit 1
  fi
  # Taken before the build, so that a file changed while it ran is built by the next start.
  mkdir -p "$root/.run"
  echo "$fingerprint" >"$stamp"
fi

# The stand-ins' profile is theirs; everything else is the client's.
profile=plain
client_args=()
while [ $# -gt 0 ]; do
  if [ "$1" = --profile ] && [ $# -gt 1 ]; then
    profile=$2
    shift 2
  else
    client_args+=("$1")
    shift
  fi
done
set -- ${client_args[@]+"${client_args[@]}"}

# The client starts on the demo content's app package unless told another one.
export CLIENT_APP_PACKAGE=${CLIENT_APP_PACKAGE:-$app_package}

# Help and the version need no servers and no content.
for arg in "$@"; do
  case $arg in -h | -\? | --help | --version) exec dotnet "$client" "$@" ;; esac
done

# The demo content, built again when it or the build changed since the app package was made.
content_stamp=$root/.run/content.stamp
content_fingerprint=$({ echo "$fingerprint"; find "$root/content" \( -name bin -o -name obj \) -prune -o -type f -printf '%p %s %T@\n' | sort; } | md5sum)
if ! { [ -f "$app_package" ] && [ "$(cat "$content_stamp" 2>/dev/null)" = "$content_fingerprint" ]; }; then
  echo "building the demo content into $app_package"
  # The served next content and new client lie beside the demo's own server files, under update/ and client/.
  if ! log=$(dotnet "$builder" --content "$root/content" --out "$root/out" --server "$root/out/server" --client-package "$root/out/server/client" 2>&1 \
    && dotnet "$builder" --content "$root/content" --manifest Update/packages.json --out "$root/out/update" --server "$root/out/server/update" 2>&1); then
    echo "$log" >&2
    exit 1
  fi
  mkdir -p "$root/.run"
  echo "$content_fingerprint" >"$content_stamp"
fi

# The voice service's key, new for each run, goes into the client's data folder, where the demo's Lua reads it: the
# folder the client takes, its --data-dir (the last one given), else $CLIENT_DATA_DIR, else its default.
data_dir=${CLIENT_DATA_DIR:-${XDG_DATA_HOME:-$HOME/.local/share}/com.game.client}
previous=
for arg in "$@"; do
  case $previous in --data-dir) data_dir=$arg ;; esac
  case $arg in --data-dir=* | --data-dir:*) data_dir=${arg#--data-dir?} ;; esac
  previous=$arg
done
if ! mkdir -p "$data_dir" 2>/dev/null; then
  # The client says why it cannot use that folder; the stand-ins start all the same, the key beside this script's state.
  data_dir=$root/.run
  mkdir -p "$data_dir"
fi
voice_key=$data_dir/voice.key

# The stand-ins run beside the client and stop with it, however it ends; the client starts once they listen.
mkdir -p "$root/.run"
exec 3< <(exec dotnet "$servers" --content "$root/out/server" --voice-key-file "$voice_key" --profile "$profile")
devservers=$!
trap 'kill $devservers 2>/dev/null || true' EXIT
for _ in 1 2 3 4; do
  read -r -t 20 line <&3 || break
  echo "$line"
done

# The singer bot sings in the voice room "demo" once the service and its key are there.
dotnet "$singer" --voice-key-file "$voice_key" --room demo &
singer_bot=$!
trap 'kill $devservers $singer_bot 2>/dev/null || true' EXIT
# Whatever the stand-ins print later still reaches the console, and they never block on a full pipe.
cat <&3 &
echo "client: close its window or press Ctrl+C to stop it"
status=0
dotnet "$client" "$@" || status=$?
exit $status
