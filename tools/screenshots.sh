#!/usr/bin/env bash
# Screenshots of the game taken by the game itself, in a real window under a virtual X server.
#
#   tools/screenshots.sh              the README set: a few screens in the three languages, 1280x720,
#                                     into assets/screenshots/
#   tools/screenshots.sh --all DIR    every screen in Turkish, German and English at 1280x720,
#                                     1920x1080 and 1024x600 into DIR (for looking the layout over);
#                                     SCREENS="garage pause", LANGS="TR", SIZES="1024x600" pick fewer,
#                                     JOBS=4 runs that many games at once
#   tools/screenshots.sh --cars DIR   the thirteen garage cars one by one into DIR, and garage-cars.png,
#                                     the montage of all thirteen
#
# Each picture is one run of the game: a fresh data folder with adverts switched off, the language
# preset with --lang, a saved game prepared by the game itself (a headless run that collects the
# calendar's reward through the UI, so the menu opens without it), and the steps to the screen in
# --shot-script. Needs the .NET SDK and xvfb-run (Debian: apt-get install xvfb xauth libgl1-mesa-dri).
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."
root=$PWD

mode=readme
out="$root/assets/screenshots"
if [[ "${1:-}" == "--all" ]]; then
  mode=all
  out="$(realpath -m "${2:?--all needs a folder}")"
elif [[ "${1:-}" == "--cars" ]]; then
  mode=cars
  out="$(realpath -m "${2:?--cars needs a folder}")"
fi
mkdir -p "$out"

export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1
dotnet build -c Release src/Veltrano.Desktop -v quiet -nologo >/dev/null
game="$root/src/Veltrano.Desktop/bin/Release/net10.0/veltrano.dll"
dotnet build -c Release tools/Montage -v quiet -nologo >/dev/null
montage="$root/tools/Montage/bin/Release/net10.0/Montage.dll"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# a data folder with adverts off; "prepared" also holds a saved game whose calendar reward is taken
# today, "buttons" one whose steering is the on-screen buttons with the on-screen controls always on,
# and "adverts" a prepared one with the adverts on (the first interstitial loads in half a second)
make_data() { # name language kind
  local dir="$work/data-$1"
  mkdir -p "$dir"
  case "$3" in
    buttons) echo '{ "adverts": { "adsEnabled": false }, "controls": { "onScreenControls": "On" } }' > "$dir/settings.json" ;;
    adverts) echo '{ "adverts": { "adsEnabled": true, "interstitialLoadTimeSeconds": 0.5 } }' > "$dir/settings.json" ;;
    *) echo '{ "adverts": { "adsEnabled": false } }' > "$dir/settings.json" ;;
  esac
  local steps=""
  case "$3" in
    fresh) ;;
    prepared|adverts) steps="until:WinRewardButton1;tap:WinRewardButton1;tap:DailyRewardCloseButton;wait:2" ;;
    buttons) steps="until:WinRewardButton1;tap:WinRewardButton1;tap:DailyRewardCloseButton;tap:OptionsButton;tap:ButtonControl;wait:2" ;;
  esac
  if [[ -n "$steps" ]]; then
    dotnet "$game" --headless --scene Launch --lang "$2" --data-dir "$dir" --frames 120 --shot-script "$steps" >/dev/null
  fi
  echo "$dir"
}

# one picture: file language size kind scene [steps [extra options...]]
shot() {
  local file=$1 lang=$2 size=$3 kind=$4 scene=$5 steps=${6:-wait:30}
  shift 6 || shift $#
  local base; base="$(make_data "$(basename "$file" .png)-$lang-$size" "$lang" "$kind")"
  local w=${size%x*} h=${size#*x} err="$work/err-$RANDOM$RANDOM"
  # parallel xvfb-run -a can race for one display number: try again on another
  for attempt in 1 2 3 4 5 6; do
    if xvfb-run -a -n $(( 100 + RANDOM % 400 )) -s "-screen 0 $((w + 64))x$((h + 64))x24" \
      dotnet "$game" --scene "$scene" --lang "$lang" --size "$size" --data-dir "$base" \
        --shot-script "$steps;wait:3" --frames 20000 --screenshot "$file" "$@" >/dev/null 2>"$err"; then
      break
    fi
    if ! grep -q "Xvfb failed to start" "$err" || (( attempt == 6 )); then
      echo "  $(basename "$file") FAILED:" >&2
      cat "$err" >&2
      return 1
    fi
    sleep 0.$(( RANDOM % 9 + 1 ))
  done
  echo "  $(basename "$file")"
}

# every screen: name kind scene steps [extra options]
screens=(
  "launch|fresh|Launch|wait:1"
  "calendar|fresh|Launch|until:WinRewardButton1;wait:20"
  "main-menu|prepared|Garage|wait:40"
  "settings|prepared|Garage|wait:5;tap:OptionsButton;wait:20"
  "controls|prepared|Garage|wait:5;tap:OptionsButton;tap:ControlsScreenButton;wait:20"
  "developers|prepared|Garage|wait:5;tap:CreditsButton;wait:20"
  "mode-choice|prepared|Garage|wait:5;tap:DriveButton;wait:20"
  "map-choice|prepared|Garage|wait:5;tap:DriveButton;tap:FreeModeButton;wait:20"
  "garage|prepared|Garage|wait:5;tap:GarageButton;wait:90"
  "garage-locked|prepared|Garage|wait:5;tap:GarageButton;wait:20;tap:RightArrowButton;tap:RightArrowButton;wait:90"
  "customise|prepared|Garage|wait:5;tap:GarageButton;wait:30;tap:CustomizeButton;wait:90"
  "picker|prepared|Garage|wait:5;tap:GarageButton;wait:30;tap:ColorPalette;wait:30"
  "smoke-choice|prepared|Garage|wait:5;tap:GarageButton;wait:30;tap:CustomizeButton;wait:30;tap:WheelSmokeButton;wait:90"
  "city-hud|prepared|City|wait:300|--autopilot"
  "city2-hud|prepared|City2 With Traffic|wait:150"
  "city-hud-buttons|buttons|City With Traffic|wait:300|--autopilot"
  "pause|prepared|City|wait:200;key:Escape;wait:10|--autopilot"
  "drift-hud|prepared|DriftArena|hold:Up;wait:210;hold:Right;hold:Space;wait:30;release:Space;wait:30"
  "drift-results|prepared|DriftArena|hold:Up;hold:Right;until:GameOverPanel;release:Up;release:Right;wait:10"
  "help-overlay|prepared|City|wait:120;key:F1;wait:10|--autopilot"
  # the banner on: the first interstitial closed by its X, then the drive with the banner at the bottom
  "city-banner|adverts|City|until:Interstitial_Close;wait:30;tap:Interstitial_Close;wait:240|--autopilot"
  "city-banner-touch|adverts|City|until:Interstitial_Close;wait:30;tap:Interstitial_Close;wait:60;tap:PauseButton;wait:5;tap:OnScreenControlsOn;key:Escape;wait:240|--autopilot"
)

run_screen() { # entry lang size folder
  IFS='|' read -r name kind scene steps extra <<< "$1"
  # shellcheck disable=SC2086
  shot "$4/$name-$2-$3.png" "$2" "$3" "$kind" "$scene" "$steps" $extra
}

# the thirteen cars of the garage, one picture each (paged to with the right arrow), then all in one
cars_montage() { # folder
  local steps files=()
  for i in $(seq 0 12); do
    steps="wait:5;tap:GarageButton;wait:20"
    for _ in $(seq 1 "$i"); do steps="$steps;tap:RightArrowButton"; done
    while (( $(jobs -rp | wc -l) >= ${JOBS:-4} )); do wait -n || true; done
    shot "$1/car-$(printf %02d "$i").png" ENG 1280x720 prepared Garage "$steps;wait:30" &
    files+=("$1/car-$(printf %02d "$i").png")
  done
  wait
  dotnet "$montage" "$1/garage-cars.png" 4 456 "${files[@]}"
}

if [[ $mode == cars ]]; then
  cars_montage "$out"
  exit 0
fi

if [[ $mode == all ]]; then
  echo "every screen into $out"
  jobs_max=${JOBS:-4}
  for size in ${SIZES:-1280x720 1920x1080 1024x600}; do
    for lang in ${LANGS:-ENG TR ALM}; do
      for entry in "${screens[@]}"; do
        if [[ -n "${SCREENS:-}" && " $SCREENS " != *" ${entry%%|*} "* ]]; then continue; fi
        while (( $(jobs -rp | wc -l) >= jobs_max )); do wait -n || true; done
        run_screen "$entry" "$lang" "$size" "$out" &
      done
    done
  done
  wait
  exit 0
fi

# the README set: the pictures in the three languages between them, two with the banner on, and the montage of the cars
echo "README screenshots into $out"
rm -f "$out"/*.png
readme=(
  "main-menu|ENG" "calendar|TR" "garage-locked|ALM" "controls|ENG"
  "city-hud|ENG" "city2-hud|ENG" "map-choice|ENG" "pause|TR" "drift-hud|ALM" "help-overlay|ENG"
)
for pick in "${readme[@]}"; do
  IFS='|' read -r name lang <<< "$pick"
  for entry in "${screens[@]}"; do
    [[ "${entry%%|*}" == "$name" ]] || continue
    run_screen "$entry" "$lang" 1280x720 "$work"
    mv "$work/$name-$lang-1280x720.png" "$out/$name.png"
  done
done
# the banner at the smallest window and at full HD
for pick in "city-banner|ENG|1024x600|banner-1024x600" "city-banner-touch|TR|1920x1080|banner-1920x1080"; do
  IFS='|' read -r name lang size file <<< "$pick"
  for entry in "${screens[@]}"; do
    [[ "${entry%%|*}" == "$name" ]] || continue
    run_screen "$entry" "$lang" "$size" "$work"
    mv "$work/$name-$lang-$size.png" "$out/$file.png"
  done
done
cars_montage "$work/cars"
mv "$work/cars/garage-cars.png" "$out/garage-cars.png"
du -ch "$out"/*.png | tail -1
