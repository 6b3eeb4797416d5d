// Sound tracks for synthetic content: generated signals that sound like something, so a player's
// audio path can be heard and measured. Mono float samples in [-1, 1].
#pragma once
#include <string>
#include <vector>

namespace tvx {

enum class SoundKind { none, tones, voice };

// "tones", "voice" or "none"; false for any other name.
bool parse_sound_kind(const std::string& name, SoundKind& kind);

// `seconds` of sound at `rate` Hz:
//  tones  a melody of short notes (a pentatonic scale, four notes a second) with a soft overtone;
//  voice  speech-like syllables: a glottal pulse train with a gliding pitch through vowel formants.
std::vector<float> synth_sound(SoundKind kind, double seconds, int rate);

}  // namespace tvx
