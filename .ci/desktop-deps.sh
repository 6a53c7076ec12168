# Sourced by .ci/run: what the window tests need on a bare Debian machine (ImageMagick's import
# reads the window as the X server shows it), and an ALSA null
# device under a HOME of the tests' own so raylib opens a working (silent) audio device.
# Besides: nginx for the test of the service behind a proxy; lintian, appstream, fakeroot, zip and
# a cross strip for packaging/build and packaging/check.
if [ "$(id -u)" = 0 ] && { ! command -v xvfb-run >/dev/null 2>&1 || ! command -v xdotool >/dev/null 2>&1 || ! command -v import >/dev/null 2>&1 \
    || ! command -v nginx >/dev/null 2>&1 || ! command -v lintian >/dev/null 2>&1 || ! command -v appstreamcli >/dev/null 2>&1 \
    || ! command -v fakeroot >/dev/null 2>&1 || ! command -v zip >/dev/null 2>&1; }; then
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth libfontconfig1 xdotool imagemagick \
    nginx lintian appstream fakeroot zip binutils-aarch64-linux-gnu >/dev/null 2>&1 \
    || echo "warning: could not install the test tools (xvfb, nginx, lintian, ...)"
fi
HAKEM_TEST_HOME="${HAKEM_TEST_HOME:-$(pwd)/TestResults/desktop-home}"
mkdir -p "$HAKEM_TEST_HOME"
printf 'pcm.!default { type null }\n' >"$HAKEM_TEST_HOME/.asoundrc"
export HAKEM_TEST_HOME
