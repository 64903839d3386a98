# Sourced by the benchmark scripts. Benchmarks print each ratio as a line "ratio LABEL: VALUE ...";
# bench_medians FILE prints, for every label in FILE (the output of several runs), the median of its values.
bench_medians() {
  awk '
    match($0, /^ *ratio [^:]+: [0-9]+(\.[0-9]+)?/) {
      line = substr($0, RSTART, RLENGTH); sub(/^ *ratio /, "", line)
      n = split(line, kv, ": "); label = kv[1]; value = kv[2] + 0
      if (!(label in count)) order[++labels] = label
      values[label, ++count[label]] = value
    }
    END {
      for (i = 1; i <= labels; i++) {
        l = order[i]; c = count[l]
        for (a = 1; a <= c; a++) v[a] = values[l, a]
        for (a = 1; a <= c; a++) for (b = a + 1; b <= c; b++) if (v[b] < v[a]) { t = v[a]; v[a] = v[b]; v[b] = t }
        m = (c % 2) ? v[(c + 1) / 2] : (v[c / 2] + v[c / 2 + 1]) / 2
        all = ""; for (a = 1; a <= c; a++) all = all (a > 1 ? ", " : "") sprintf("%.2f", values[l, a])
        printf "median of %d runs: ratio %s: %.2f   (runs: %s)\n", c, l, m, all
      }
    }' "$1"
}
