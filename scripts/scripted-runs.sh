# Sourced by the release checks: appends to the array `play` the presses of one scripted run for each start
# time given (seconds): PLAY, two short bursts, a pause and a resume, two more bursts, and CONTINUE on the
# death menu once the gun has fallen. Screens are left with their buttons, not the back key.
scripted_runs() {
  local run
  for run in "$@"; do
    play+=(--click "Menu Canvas/Main Menu/Buttons/Play@$run"
      --hold "space@$((run + 1))-$((run + 1)).3" --hold "space@$((run + 2))-$((run + 2)).2"
      --click "Game Interface/Pause@$((run + 2)).5" --click "Menus/Pause Menu/Panel/Resume@$((run + 3)).5"
      --hold "space@$((run + 4))-$((run + 4)).3" --hold "space@$((run + 5))-$((run + 5)).2"
      --click "Menus/Dead Menu/Panel/Continue@$((run + 10))")
  done
}
