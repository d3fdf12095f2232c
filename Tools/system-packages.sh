# Sourced by run.sh and test.sh.

# What the player needs: fonts with Chinese, the window system's libraries, and a video decoder.
player_packages=(libfontconfig1 fonts-noto-cjk libx11-6 libxext6 libxcursor1 libxfixes3 libxi6 libxrandr2 libxss1 ffmpeg)

# Installs those of the given Debian packages that are missing. On other systems it names them.
install_packages() {
  if ! command -v dotnet >/dev/null; then
    echo "The .NET 10 SDK is needed, and dotnet is not on the PATH." >&2
    exit 1
  fi

  if [[ $(uname) != Linux ]]; then
    command -v ffmpeg >/dev/null || echo "Videos need the ffmpeg program; please install it."
    return
  fi

  if ! command -v apt-get >/dev/null; then
    echo "Please make sure that your system's equivalents of these packages are installed: $*"
    return
  fi

  local package missing=() as_root=()
  for package in "$@"; do
    [[ $(dpkg-query -W -f='${Status}' "$package" 2>/dev/null) == *"ok installed"* ]] || missing+=("$package")
  done
  ((${#missing[@]})) || return 0

  echo "Installing system packages: ${missing[*]}"
  ((EUID == 0)) || as_root=(sudo)
  "${as_root[@]}" apt-get update -qq || true
  "${as_root[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
}
