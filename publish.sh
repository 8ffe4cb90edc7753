#!/usr/bin/env bash
# Builds Kelvara as a self-contained program (no .NET needed where it runs) and installs it for the
# current user. Run ./publish.sh --help for the options.
set -euo pipefail
repo="$(cd "$(dirname "$0")" && pwd)"

usage() {
  cat <<'EOF'
Usage: ./publish.sh [--runtime RID]... [--output DIR]
       ./publish.sh --install [--output DIR] [--no-build]
       ./publish.sh --uninstall

Builds a self-contained single-file Kelvara into DIR/RID (default DIR: artifacts/publish): the program,
SDL3's native library and the assets beside it. RID is linux-x64 (the default), win-x64 or osx-arm64;
"all" builds the three.

  --install     builds for linux-x64 and installs it for the current user: the program under
                ~/.local/lib/kelvara with a link in ~/.local/bin, the menu entry, the icon and the
                AppStream metainfo under ${XDG_DATA_HOME:-~/.local/share}. A list of what it installed
                is kept beside the program.
  --no-build    with --install: installs the build already in DIR/linux-x64
  --uninstall   removes exactly what --install installed
EOF
}

action=publish
runtimes=()
output="$repo/artifacts/publish"
build=true
while [ $# -gt 0 ]; do
  case "$1" in
    --runtime) [ $# -ge 2 ] || { echo "publish.sh: --runtime needs a RID" >&2; usage >&2; exit 2; }
      if [ "$2" = all ]; then runtimes+=(linux-x64 win-x64 osx-arm64); else runtimes+=("$2"); fi
      shift 2 ;;
    --output) [ $# -ge 2 ] || { echo "publish.sh: --output needs a folder" >&2; usage >&2; exit 2; }
      output="$(realpath -m "$2")"; shift 2 ;;
    --install) action=install; shift ;;
    --uninstall) action=uninstall; shift ;;
    --no-build) build=false; shift ;;
    -h|--help) usage; exit 0 ;;
    *) echo "publish.sh: unknown option '$1'" >&2; usage >&2; exit 2 ;;
  esac
done
[ ${#runtimes[@]} -gt 0 ] || runtimes=(linux-x64)

data_home="${XDG_DATA_HOME:-$HOME/.local/share}"
bin_dir="$HOME/.local/bin"
program_dir="$HOME/.local/lib/kelvara"
manifest="$program_dir/installed-files"
pending_dirs=()

staging=""
trap 'if [ -n "$staging" ]; then rm -rf "$staging"; fi' EXIT

# One self-contained single-file build into $output/$1, the program renamed to what users type.
publish_one() {
  local rid="$1" target="$output/$1"
  case "$rid" in
    linux-x64|win-x64|osx-arm64) ;;
    *) echo "publish.sh: runtime '$rid' is not one of linux-x64, win-x64, osx-arm64" >&2; exit 2 ;;
  esac
  staging="$(mktemp -d)"
  # Its own intermediate folders, so that a publish never disturbs the checkout's debug build.
  dotnet publish "$repo/src/Kelvara.Desktop/Kelvara.Desktop.csproj" --nologo -v quiet -c Release -r "$rid" \
    --self-contained true -p:PublishSingleFile=true -p:DebugType=none \
    --artifacts-path "$staging/build" -o "$staging/out"
  rm -rf "$target"
  mkdir -p "$target"
  if [ "$rid" = win-x64 ]; then
    mv "$staging/out/Kelvara.Desktop.exe" "$target/kelvara.exe"
  else
    mv "$staging/out/Kelvara.Desktop" "$target/kelvara"
  fi
  cp -r "$staging/out/." "$target/"
  rm -rf "$staging"
  staging=""
  echo "Built $target"
}

# Removes what the manifest lists: files and links first, then the folders the install created, deepest
# first and only when empty.
uninstall() {
  [ -f "$manifest" ] || { echo "Kelvara is not installed for this user (no $manifest)"; return 0; }
  local entries=() line i
  mapfile -t entries < "$manifest"
  rm -f "$manifest"
  for line in "${entries[@]}"; do
    if [ "${line%% *}" = file ]; then rm -f "${line#* }"; fi
  done
  for ((i = ${#entries[@]} - 1; i >= 0; i--)); do
    line="${entries[i]}"
    if [ "${line%% *}" = dir ]; then rmdir "${line#* }" 2>/dev/null || true; fi
  done
  echo "Removed Kelvara for this user"
}

# Each thing the install makes goes into the manifest at once, so that even a failed install can be undone.
record() { printf '%s %s\n' "$1" "$2" >> "$manifest"; }

# mkdir -p that records each folder it had to create.
make_dir() {
  local dir="$1" missing=()
  while [ ! -d "$dir" ]; do missing=("$dir" "${missing[@]}"); dir="$(dirname "$dir")"; done
  for dir in "${missing[@]}"; do
    mkdir "$dir"
    # The program's folder holds the manifest: it cannot be recorded before it exists.
    if [ -f "$manifest" ]; then record dir "$dir"; else pending_dirs+=("$dir"); fi
  done
}

refuse_foreign() {
  if [ -e "$1" ] || [ -L "$1" ]; then
    echo "publish.sh: $1 exists and was not installed by this script; move it away first" >&2
    if [ -f "$manifest" ]; then echo "(./publish.sh --uninstall undoes what this install did so far)" >&2; fi
    exit 1
  fi
}

# Copies a file into place, refusing to overwrite one that an earlier install did not put there.
put() {
  refuse_foreign "$2"
  make_dir "$(dirname "$2")"
  install -m "$3" "$1" "$2"
  record file "$2"
}

# An Exec value quoted as freedesktop.org's Desktop Entry format asks: inside double quotes, with ", `, $ and \ escaped,
# and every \ doubled once more for the file's string escaping.
desktop_exec() {
  local quoted
  quoted="$(printf '%s' "$1" | sed -e 's/[\\"`$]/\\&/g')"
  printf '"%s"' "${quoted//\\/\\\\}"
}

install_build() {
  local build="$output/linux-x64" file entry
  [ -x "$build/kelvara" ] || { echo "publish.sh: no build in $build; run without --no-build" >&2; exit 1; }
  [ ! -f "$manifest" ] || uninstall >/dev/null
  refuse_foreign "$bin_dir/kelvara"

  pending_dirs=()
  make_dir "$program_dir"
  : > "$manifest"
  record file "$manifest"
  for file in "${pending_dirs[@]}"; do record dir "$file"; done

  while IFS= read -r file; do
    put "$build/$file" "$program_dir/$file" "$([ "$file" = kelvara ] && echo 755 || echo 644)"
  done < <(cd "$build" && find . -type f -printf '%P\n')

  make_dir "$bin_dir"
  ln -s "$program_dir/kelvara" "$bin_dir/kelvara"
  record file "$bin_dir/kelvara"

  entry="$(mktemp)"
  sed -e "s|^Exec=.*|Exec=$(desktop_exec "$bin_dir/kelvara" | sed 's/[|&\\]/\\&/g')|" \
      -e "s|^TryExec=.*|TryExec=$(printf '%s' "$bin_dir/kelvara" | sed 's/[|&\\]/\\&/g')|" \
      "$repo/packaging/kelvara.desktop" > "$entry"
  put "$entry" "$data_home/applications/kelvara.desktop" 644
  rm -f "$entry"
  put "$repo/packaging/com.brantwell.kelvara2.metainfo.xml" "$data_home/metainfo/com.brantwell.kelvara2.metainfo.xml" 644
  for file in "$repo"/packaging/icons/hicolor/*/apps/kelvara.*; do
    put "$file" "$data_home/icons/hicolor/${file#"$repo/packaging/icons/hicolor/"}" 644
  done

  echo "Installed Kelvara for this user: $bin_dir/kelvara, and in the application menu"
  case ":$PATH:" in *":$bin_dir:"*) ;; *) echo "($bin_dir is not on your PATH; the menu entry works without it)" ;; esac
}

case "$action" in
  publish) for rid in "${runtimes[@]}"; do publish_one "$rid"; done ;;
  install)
    if [ "$(uname -s)" != Linux ] || [ "$(uname -m)" != x86_64 ]; then
      echo "publish.sh: --install is for Linux on x86-64; elsewhere copy the folder ./publish.sh --runtime RID builds" >&2
      exit 1
    fi
    if $build; then publish_one linux-x64; fi
    install_build ;;
  uninstall) uninstall ;;
esac
