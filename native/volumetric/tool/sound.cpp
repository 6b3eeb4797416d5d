#include "sound.h"

#include <algorithm>
#include <cmath>

namespace tvx {

namespace {

constexpr double kPi = 3.14159265358979323846;
constexpr size_t kNone = size_t(-1);  // no note or syllable tuned yet

// Notes of a major pentatonic scale from A3, in an order that wanders like a tune.
constexpr int kTune[] = {0, 2, 4, 7, 9, 7, 4, 2, 4, 7, 9, 12, 9, 7, 4, 0};
constexpr double kNoteSeconds = 0.25;

std::vector<float> tones(size_t n, int rate) {
    std::vector<float> out(n);
    double phase = 0, f = 0;
    size_t tuned = kNone;
    for (size_t i = 0; i < n; ++i) {
        const double t = double(i) / rate;
        const size_t note = size_t(t / kNoteSeconds);
        const double in_note = t - double(note) * kNoteSeconds;
        if (note != tuned) {
            f = 220.0 * std::pow(2.0, kTune[note % (sizeof kTune / sizeof kTune[0])] / 12.0);
            tuned = note;
        }
        phase += 2 * kPi * f / rate;
        // A quick attack, an exponential decay and a short fade at the end: plucked notes, no clicks at the joins.
        const double env = std::min({1.0, in_note / 0.01, (kNoteSeconds - in_note) / 0.01}) * std::exp(-in_note * 9.0);
        out[i] = float(0.5 * env * (std::sin(phase) + 0.3 * std::sin(2 * phase)));
    }
    return out;
}

// A two-pole resonator at a formant's centre frequency and bandwidth.
struct Resonator {
    double a1 = 0, a2 = 0, gain = 0, y1 = 0, y2 = 0;
    void tune(double freq, double bandwidth, int rate) {
        const double r = std::exp(-kPi * bandwidth / rate);
        a1 = 2 * r * std::cos(2 * kPi * freq / rate);
        a2 = -r * r;
        gain = 1 - r;
    }
    double step(double x) {
        const double y = gain * x + a1 * y1 + a2 * y2;
        y2 = y1;
        y1 = y;
        return y;
    }
};

// First and second formants (Hz) of five vowels: a, e, i, o, u.
constexpr double kVowels[5][2] = {{730, 1090}, {530, 1840}, {270, 2290}, {570, 840}, {300, 870}};
constexpr double kSyllableSeconds = 0.22;

std::vector<float> voice(size_t n, int rate) {
    std::vector<float> out(n);
    Resonator f1, f2;
    double phase = 0, peak = 1e-9;
    size_t tuned = kNone;
    for (size_t i = 0; i < n; ++i) {
        const double t = double(i) / rate;
        const size_t syllable = size_t(t / kSyllableSeconds);
        const double in_syllable = t / kSyllableSeconds - double(syllable);
        // Each phrase of seven syllables rises then falls in pitch, and ends in a short pause.
        const size_t in_phrase = syllable % 8;
        const double f0 = 110 + 30 * std::sin(kPi * (double(in_phrase) + in_syllable) / 7.0);
        if (syllable != tuned) {
            const double* v = kVowels[(syllable * 3) % 5];
            f1.tune(v[0], 90, rate);
            f2.tune(v[1], 120, rate);
            tuned = syllable;
        }
        phase += f0 / rate;
        if (phase >= 1) phase -= 1;
        // Glottal pulses: a sharp rise once a period and a slow fall, rich in harmonics like a voice.
        const double pulse = phase < 0.1 ? phase / 0.1 : std::exp(-(phase - 0.1) * 8.0);
        const double env = in_phrase == 7 ? 0.0 : std::pow(std::sin(kPi * in_syllable), 0.6);
        const double y = f1.step(pulse * env) + 0.6 * f2.step(pulse * env);
        out[i] = float(y);
        peak = std::max(peak, std::abs(y));
    }
    for (float& s : out) s = float(0.6 * s / peak);
    return out;
}

}  // namespace

bool parse_sound_kind(const std::string& name, SoundKind& kind) {
    if (name == "none") kind = SoundKind::none;
    else if (name == "tones") kind = SoundKind::tones;
    else if (name == "voice") kind = SoundKind::voice;
    else return false;
    return true;
}

std::vector<float> synth_sound(SoundKind kind, double seconds, int rate) {
    const size_t n = seconds > 0 && rate > 0 ? size_t(std::llround(seconds * rate)) : 0;
    switch (kind) {
        case SoundKind::tones: return tones(n, rate);
        case SoundKind::voice: return voice(n, rate);
        case SoundKind::none: break;
    }
    return {};
}

}  // namespace tvx
