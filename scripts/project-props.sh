# Sourced by the packaging scripts, not run: the project's facts they share, read from Directory.Build.props so
# that each has one place (the version of both commands and every package, the packages' maintainer).
#   prop NAME    prints the first <NAME> of Directory.Build.props, its XML escapes undone
prop() {
  sed -n "s:.*<$1>\([^<]*\)</$1>.*:\1:p" "$(dirname "${BASH_SOURCE[0]}")/../Directory.Build.props" | head -n 1 |
    sed -e 's/&lt;/</g' -e 's/&gt;/>/g' -e 's/&quot;/"/g' -e "s/&apos;/'/g" -e 's/&amp;/\&/g'
}
